using Tessera.Host.Diagnostics;

namespace Tessera.Host.Storage;

/// <summary>The files a game keeps in its data folder, which nothing but the game itself may write.</summary>
public static class DataFolderFiles
{
    /// <summary>The file names: the store and the journal files SQLite keeps beside it, the log and the one before, the lock.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        SqliteKeyValueStore.FileName,
        SqliteKeyValueStore.FileName + "-wal",
        SqliteKeyValueStore.FileName + "-shm",
        SqliteKeyValueStore.FileName + "-journal",
        DebugLog.FileName,
        DebugLog.FileName + ".1",
        DataFolderLock.FileName,
    ];

    /// <summary>
    /// Refuses a data folder that is a symbolic link, or that holds one in the place of one of its own files: the
    /// game would write, append to or re-mode whatever the link points at. Checked without following the link
    /// (lstat), before anything is opened, since SQLite opens the journal files itself.
    /// </summary>
    /// <exception cref="DataFolderLinkException">The folder or one of its files is a link.</exception>
    public static void RefuseLinks(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var folder = Path.TrimEndingDirectorySeparator(dataFolder);
        if (IsLink(folder))
        {
            throw new DataFolderLinkException($"the data folder {folder} is a symbolic link; the game does not follow links for its own files: give the folder it points at with --data-dir, or replace the link with a folder");
        }

        foreach (var name in Names)
        {
            var path = Path.Combine(folder, name);
            if (IsLink(path))
            {
                throw new DataFolderLinkException($"{path} is a symbolic link; the game does not follow links for its own files: move the link away and put the file itself there, or choose another folder with --data-dir");
            }
        }
    }

    // FileInfo reads the entry itself (lstat, readlink), so a link is seen even when what it points at is missing.
    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>The name of the folder's own file that <paramref name="path"/> is, through any links; null when it is none of them.</summary>
    public static string? OwnFileAt(string dataFolder, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var target = RealPath(path);
        var folder = RealPath(dataFolder);
        foreach (var name in Names)
        {
            if (string.Equals(target, Path.Combine(folder, name), PathComparison))
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>
    /// The one line refusing an output path (--record, --dump-scene, --screenshot) that would overwrite one of the
    /// folder's own files; null when it is none of them.
    /// </summary>
    public static string? OutputProblem(string option, string path, string dataFolder) =>
        OwnFileAt(dataFolder, path) is { } name
            ? $"tessera: {option} {path} is the data folder's own {name}; writing it there would overwrite the game's files, so give another file"
            : null;

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full path with every link along it followed, as far as the path exists.</summary>
    private static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            current = entry.LinkTarget is null ? next : entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next;
        }

        return current;
    }
}

/// <summary>The data folder, or one of its own files, is a symbolic link the game will not follow.</summary>
public sealed class DataFolderLinkException(string message) : IOException(message);
