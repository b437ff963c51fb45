namespace Tessera.Desktop.Platform;

/// <summary>
/// One game at a time per data folder: tessera.lock in it, held open with an exclusive OS advisory lock (flock on
/// Unix, a share-none handle on Windows) for the whole run. The OS drops the lock when the process ends, however it ends,
/// so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tessera.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the folder's lock; throws <see cref="DataFolderInUseException"/> when another game holds it.</summary>
    public static DataFolderLock Acquire(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder.Ensure(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            // .NET takes FileShare.None on Unix as an exclusive flock, released by the OS with the process.
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileMode;
        }

        try
        {
            return new DataFolderLock(new FileStream(path, options));
        }
        catch (IOException e) when (File.Exists(path) && !Directory.Exists(path))
        {
            throw new DataFolderInUseException(
                $"Tessera is already running with the data folder {dataFolder}; close it first, or give this one another folder with --data-dir", e);
        }
    }

    public void Dispose() => _stream.Dispose();
}

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataFolderInUseException(string message, Exception inner) : IOException(message, inner);
