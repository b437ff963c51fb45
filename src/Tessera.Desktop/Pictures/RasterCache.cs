using System.Buffers.Binary;
using Tessera.Platform;

namespace Tessera.Desktop.Pictures;

/// <summary>
/// Rasterized pictures kept on disk ($XDG_CACHE_HOME/tessera, else ~/.cache/tessera), one file per picture,
/// keyed by the SVG file's content, the pixel size and the rasterizer's version, so a later start loads them
/// instead of drawing them again: the window icon and the pictures the overlays draw, which would otherwise be all
/// a later start loads the native renderer for. Any fault only costs a fresh rasterization.
/// </summary>
public sealed class RasterCache
{
    private const uint Magic = 0x31585054; // "TPX1"
    private const int HeaderBytes = 12;
    private const string Pattern = "*.rgba";

    /// <summary>Files kept: the window icon and the overlays' pictures at a few window sizes.</summary>
    private const int Kept = 32;

    /// <summary>
    /// Bytes the files may take together: the folder's 64 MB less the packed sets' budget. A picture larger than
    /// that alone (a full card in a very large window) is drawn again when it shows.
    /// </summary>
    public const long BudgetBytes = 8L * 1024 * 1024;

    private readonly string? _folder;
    private readonly IDebugLog _log;
    private int _warned;

    public RasterCache(string? folder, IDebugLog log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>$XDG_CACHE_HOME/tessera, or ~/.cache/tessera; null when neither can be named.</summary>
    public static string? DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "tessera");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "tessera");
    }

    /// <summary>The file a picture of this content at this size is kept in.</summary>
    public string? PathFor(string name, byte[] svgFile, int side)
    {
        if (_folder is null)
        {
            return null;
        }

        return Path.Combine(_folder, $"{name}-{side}-v{SvgRasterizer.Version}-{svgFile.Length}-{ContentKey.Of(svgFile):x16}.rgba");
    }

    public bool TryLoad(string? path, out int width, out int height, out byte[] pixels)
    {
        pixels = [];
        if (!TryReadSize(path, out width, out height))
        {
            return false;
        }

        var loaded = new byte[width * height * 4];
        if (!TryReadInto(path, width, height, loaded, width * 4))
        {
            return false;
        }

        pixels = loaded;
        Touch(path!);
        return true;
    }

    /// <summary>The size a cached file holds, checked against its length; false for a missing or damaged file.</summary>
    public bool TryReadSize(string? path, out int width, out int height)
    {
        width = height = 0;
        if (path is null || !File.Exists(path))
        {
            return false;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes || file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes
                || BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic)
            {
                return false;
            }

            width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            if (width > 0 && height > 0 && (long)width * height * 4 == file.Length - HeaderBytes)
            {
                return true;
            }

            width = height = 0;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a cached file's pixels row by row into <paramref name="target"/>, rows <paramref name="stride"/> bytes
    /// apart; false when the file is no longer what <see cref="TryReadSize"/> found.
    /// </summary>
    public bool TryReadInto(string? path, int width, int height, Span<byte> target, int stride)
    {
        if (path is null)
        {
            return false;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 65536);
            if (file.Length != HeaderBytes + ((long)width * height * 4))
            {
                return false;
            }

            file.Position = HeaderBytes;
            var row = width * 4;
            for (var y = 0; y < height; y++)
            {
                file.ReadExactly(target.Slice(y * stride, row));
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Keeps the pixels for later starts; false when they could not be kept.</summary>
    public bool Store(string? path, int width, int height, byte[] pixels)
    {
        if (path is null)
        {
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var header = new byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), height);
            // Written aside and moved into place, so a reader never sees half a file.
            var temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
            using (var file = File.Create(temporary))
            {
                file.Write(header);
                file.Write(pixels);
            }

            File.Move(temporary, path, overwrite: true);
            // Beside the caller, which may be drawing a frame: a first start after an update may have many to delete.
            _ = Task.Run(Prune);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
            {
                _log.Write($"tessera: rasterized pictures cannot be kept in {_folder} ({e.Message}); they are drawn again at each start");
            }

            return false;
        }
    }

    /// <summary>Counted as used, so pruning keeps it.</summary>
    private static void Touch(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only cache is still a cache.
        }
    }

    /// <summary>
    /// Keeps the most recently used files: window sizes, pictures changed by new builds, and the per-picture files
    /// earlier builds kept of every picture would otherwise stay for good.
    /// </summary>
    internal void Prune()
    {
        try
        {
            CacheFiles.KeepNewest(_folder!, Pattern, Kept, BudgetBytes);
            CacheFiles.DeleteStale(_folder!, Pattern + ".*.tmp", TimeSpan.FromMinutes(10));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder went or cannot be listed: nothing to keep small.
        }
    }
}
