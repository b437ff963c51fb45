using Tessera.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tessera.Desktop.Pictures;

/// <summary>A rasterized picture: its pixels, or its one colour.</summary>
internal sealed record Raster(string Name, int Width, int Height, byte[]? Pixels, XnaColor? Flat);

/// <summary>
/// The drawing step: one picture file's pixels at a side, from its baked drawing (or its SVG), read back from the
/// raster files on disk where they are kept; a picture of one colour is reduced to that colour.
/// </summary>
internal sealed class PictureRasters
{
    private readonly string _folder;
    private readonly IDebugLog _log;
    private readonly RasterCache _disk;
    private readonly PictureDrawer _drawer;

    public PictureRasters(string folder, IDebugLog log, string? cacheFolder)
    {
        _folder = folder;
        _log = log;
        _disk = new RasterCache(cacheFolder, log);
        _drawer = new PictureDrawer(folder, log);
    }

    /// <summary>The size the picture's file is drawn from; null when it cannot be read or drawn.</summary>
    public (float Width, float Height)? Bounds(string name)
    {
        try
        {
            var file = File.ReadAllBytes(Path.Combine(_folder, name + ".svg"));
            return SvgDeclaredSize.Of(file) ?? _drawer.Bounds(name, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <param name="banded">A large picture drawn in bands side by side (smooth full-window art).</param>
    public Raster? Rasterize(string name, int side, byte[]? svgFile, bool banded = false) =>
        Draw(name, side, svgFile, keptOnDisk: false, banded) is var (width, height, pixels)
            ? FlatColour(pixels) is { } flat ? new Raster(name, width, height, null, flat) : new Raster(name, width, height, pixels, null)
            : null;

    /// <summary>
    /// The picture's pixels at <paramref name="side"/>; null, after a log line, when it cannot be drawn. Kept on disk,
    /// a picture for drawing outside the scene is read back by a later start: the overlays it shows at once (the
    /// house advertising's icons) then need no renderer loaded, which would add some 4 MB.
    /// </summary>
    public (int Width, int Height, byte[] Pixels)? Draw(string name, int side, byte[]? svgFile, bool keptOnDisk, bool banded = false)
    {
        var path = Path.Combine(_folder, name + ".svg");
        try
        {
            var file = svgFile ?? File.ReadAllBytes(path);
            var cached = keptOnDisk ? _disk.PathFor(name, file, side) : null;
            if (cached is not null && _disk.TryLoad(cached, out var width, out var height, out var known))
            {
                return (width, height, known);
            }

            var drawn = _drawer.DrawTop(name, file, side, banded);
            _disk.Store(cached, drawn.Width, drawn.Height, drawn.Pixels);
            return drawn;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A missing or broken picture must not stop the game: it shows as a plain shape of its tint.
            _log.Write($"tessera: picture '{name}' could not be drawn from {path} ({e.GetType().Name}: {e.Message}); using plain white");
            return null;
        }
    }

    /// <summary>The one colour of a picture whose every pixel is the same; null otherwise.</summary>
    private static XnaColor? FlatColour(byte[] pixels)
    {
        var all = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels);
        if (all.Length == 0 || all.IndexOfAnyExcept(all[0]) >= 0)
        {
            return null;
        }

        return new XnaColor(pixels[0], pixels[1], pixels[2], pixels[3]);
    }
}
