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
