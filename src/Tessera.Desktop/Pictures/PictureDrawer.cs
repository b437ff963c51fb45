using SkiaSharp;
using Tessera.Platform;

namespace Tessera.Desktop.Pictures;

/// <summary>
/// Draws the SVG pictures of one folder: from the folder's baked drawings when they were made from the very file,
/// else with the SVG renderer (a picture edited since the last bake, or a bake from another Skia version).
/// Safe to use from several threads at once.
/// </summary>
public sealed class PictureDrawer
{
    private readonly string _folder;
    private readonly IDebugLog? _log;
    private readonly Lazy<BakedPictures?> _baked;

    /// <param name="log">Where an unreadable bake is reported; null reports nothing.</param>
    public PictureDrawer(string folder, IDebugLog? log)
    {
        _folder = folder;
        _log = log;
        _baked = new Lazy<BakedPictures?>(ReadBaked, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The picture's pixels, premultiplied RGBA, its longer side <paramref name="longestSide"/>.</summary>
    /// <exception cref="InvalidDataException">The file does not hold a drawable SVG.</exception>
    /// <param name="banded">Drawn in bands side by side when large (<see cref="SvgRasterizer.Draw(SKPicture, int, int?)"/>).</param>
    public (int Width, int Height, byte[] Pixels) DrawTop(string name, byte[] svgFile, int longestSide, bool banded = false)
    {
        using (var baked = _baked.Value?.TryLoad(name, svgFile))
        {
            if (baked is not null && baked.CullRect is { Width: > 0, Height: > 0 })
            {
                return SvgRasterizer.Draw(baked, longestSide, banded ? null : 1);
            }
        }

        return SvgRasterizer.RasterizeTop(svgFile, longestSide);
    }

    /// <summary>The size the picture is drawn from (its drawing's bounds); null when it cannot be drawn.</summary>
    public (float Width, float Height)? Bounds(string name, byte[] svgFile)
    {
        try
        {
            using var baked = _baked.Value?.TryLoad(name, svgFile);
            if (baked is not null)
            {
                return (baked.CullRect.Width, baked.CullRect.Height);
            }

            using var svg = new Svg.Skia.SKSvg();
            using var stream = new MemoryStream(svgFile, writable: false);
            return svg.Load(stream) is { } picture ? (picture.CullRect.Width, picture.CullRect.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reported when the picture itself is drawn.
            return null;
        }
    }

    /// <summary>Whether the picture of <paramref name="svgFile"/> is drawn without the SVG renderer.</summary>
    public bool IsBaked(string name, byte[] svgFile) => _baked.Value?.Has(name, svgFile) == true;

    /// <summary>
    /// Pays the first use of whatever the folder's pictures will be drawn with (the native library, and the SVG
    /// parser only when a picture is not baked) beside other work rather than in the first picture a start needs.
    /// </summary>
    public void WarmUp()
    {
        try
        {
            var files = Directory.GetFiles(_folder, "*.svg");
            foreach (var file in files)
            {
                if (!IsBaked(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)))
                {
                    SvgRasterizer.WarmUp();
                    return;
                }
            }

            if (files.Length > 0)
            {
                var first = files[0];
                _ = DrawTop(Path.GetFileNameWithoutExtension(first), File.ReadAllBytes(first), 2);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException
            or TypeInitializationException)
        {
            // The pictures themselves will report what is wrong.
        }
    }

    private BakedPictures? ReadBaked()
    {
        var baked = BakedPictures.Read(_folder, out var problem);
        if (problem is not null)
        {
            _log?.Write($"tessera: the baked pictures in {_folder} could not be read ({problem}); drawing them from their SVG files");
        }

        return baked;
    }
}
