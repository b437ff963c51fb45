namespace Tessera.Host.Storage;

/// <summary>
/// One game at a time per data folder: tessera.lock in it, held open with an exclusive OS advisory lock (flock on
/// Unix, a share-none handle on Windows) for the whole run. The OS drops the lock when the process ends, however it ends,
/// so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tessera.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock; throws <see cref="DataFolderInUseException"/> when another game holds it, or when
    /// the lock cannot be taken at all (a folder in its place, a file that cannot be opened): a lock that cannot be
    /// taken counts as taken, since two games on one folder would overwrite each other.
    /// </summary>
    /// <remarks>On a read-only folder the lock file is locked for reading, or, where it cannot even be made, not at all:
    /// nothing can be written there, so two games cannot overwrite each other.</remarks>
    public static DataFolderLock Acquire(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder.Ensure(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (Directory.Exists(path))
        {
            throw CannotTake(path, "it is a folder");
        }

        try
        {
            return new DataFolderLock(Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw InUse(dataFolder, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!File.Exists(path))
            {
                // Not even an empty file can be made here: a read-only folder.
                return new DataFolderLock(null);
            }

            try
            {
                return new DataFolderLock(Open(path, FileMode.Open, FileAccess.Read));
            }
            catch (IOException again) when (IsHeldElsewhere(again))
            {
                throw InUse(dataFolder, again);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                throw CannotTake(path, again.Message, again);
            }
        }
    }

    private static FileStream Open(string path, FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions
        {
            Mode = mode,
            Access = access,
            // .NET takes FileShare.None on Unix as an exclusive flock, released by the OS with the process.
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows() && access.HasFlag(FileAccess.Write))
        {
            options.UnixCreateMode = OwnerOnly.FileMode;
        }

        return new FileStream(path, options);
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Unix: flock's EWOULDBLOCK (11 on Linux, 35 on macOS).
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    private static DataFolderInUseException InUse(string dataFolder, IOException e) =>
        new($"Tessera is already running with the data folder {dataFolder}; close it first, or give this one another folder with --data-dir", e);

    private static DataFolderInUseException CannotTake(string path, string why, Exception? inner = null) =>
        new($"the data folder's lock {path} cannot be taken ({why}), so the folder counts as in use; move it away, or give this game another folder with --data-dir", inner);

    public void Dispose() => _stream?.Dispose();
}

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataFolderInUseException(string message, Exception? inner) : IOException(message, inner);
