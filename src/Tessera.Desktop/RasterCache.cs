using System.Buffers.Binary;
using Tessera.Platform;

namespace Tessera.Desktop;

/// <summary>
/// Rasterized pictures kept on disk ($XDG_CACHE_HOME/tessera, else ~/.cache/tessera), one file per picture,
/// keyed by the SVG file's content, the pixel size and the rasterizer's version, so a later start loads them
/// instead of drawing them again. Any fault only costs a fresh rasterization.
/// </summary>
public sealed class RasterCache
{
    private const uint Magic = 0x31585054; // "TPX1"
    private const int HeaderBytes = 12;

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

        return Path.Combine(_folder, $"{name}-{side}-v{SvgRasterizer.Version}-{svgFile.Length}-{ContentKey(svgFile):x16}.rgba");
    }

    /// <summary>
    /// FNV-1a over the file: a cache key, not a defence (a clash only shows a stale picture), and it spares the
    /// start-up loading the system's cryptography library.
    /// </summary>
    public static ulong ContentKey(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }

    public bool TryLoad(string? path, out int width, out int height, out byte[] pixels)
    {
        width = height = 0;
        pixels = [];
        if (path is null || !File.Exists(path))
        {
            return false;
        }

        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
            {
                return false;
            }

            width = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
            height = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
            if (width <= 0 || height <= 0 || (long)width * height * 4 != bytes.Length - HeaderBytes)
            {
                return false;
            }

            pixels = bytes[HeaderBytes..];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Store(string? path, int width, int height, byte[] pixels)
    {
        if (path is null)
        {
            return;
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
            {
                _log.Write($"tessera: rasterized pictures cannot be kept in {_folder} ({e.Message}); they are drawn again at each start");
            }
        }
    }
}
