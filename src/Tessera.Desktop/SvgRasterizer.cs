using SkiaSharp;
using Svg.Skia;

namespace Tessera.Desktop;

/// <summary>A picture as premultiplied RGBA pixels with its whole mip chain, level 0 first.</summary>
public sealed class RasterImage
{
    public RasterImage(int width, int height, byte[][] levels)
    {
        Width = width;
        Height = height;
        Levels = levels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[][] Levels { get; }

    public static int LevelWidth(int width, int level) => Math.Max(1, width >> level);
}

/// <summary>Turns an SVG file into pixels with Svg.Skia; no GPU involved, so it can be tested anywhere.</summary>
public static class SvgRasterizer
{
    /// <summary>Changes whenever the same file could come out as other pixels (cached rasters carry it).</summary>
    public const int Version = 1;

    /// <summary>Renders the file so that its longer side is <paramref name="longestSide"/> pixels, keeping its proportions.</summary>
    /// <exception cref="InvalidDataException">The file does not hold a drawable SVG.</exception>
    public static RasterImage Rasterize(string path, int longestSide)
    {
        var (width, height, top) = RasterizeTop(File.ReadAllBytes(path), longestSide);
        return new RasterImage(width, height, MipChain(top, width, height));
    }

    /// <summary>The picture's pixels alone, premultiplied RGBA, its longer side <paramref name="longestSide"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes do not hold a drawable SVG.</exception>
    public static (int Width, int Height, byte[] Pixels) RasterizeTop(byte[] svgFile, int longestSide)
    {
        using var svg = new SKSvg();
        using var stream = new MemoryStream(svgFile, writable: false);
        var picture = svg.Load(stream) ?? throw new InvalidDataException("not a drawable SVG");
        var bounds = picture.CullRect;
        if (!(bounds.Width > 0 && bounds.Height > 0))
        {
            throw new InvalidDataException("the SVG has no size");
        }

        var ratio = bounds.Width / bounds.Height;
        var width = ratio >= 1f ? longestSide : Math.Max(1, (int)MathF.Round(longestSide * ratio));
        var height = ratio >= 1f ? Math.Max(1, (int)MathF.Round(longestSide / ratio)) : longestSide;

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }

        return (width, height, bitmap.GetPixelSpan().ToArray());
    }

    /// <summary>One level per halving down to 1x1, each a 2x2 box average of the one above (right for premultiplied data).</summary>
    public static byte[][] MipChain(byte[] top, int width, int height)
    {
        var count = 1;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1))
        {
            count++;
        }

        var levels = new byte[count][];
        levels[0] = top;
        int sw = width, sh = height;
        for (var level = 1; level < count; level++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            var src = levels[level - 1];
            var dst = new byte[dw * dh * 4];
            for (var y = 0; y < dh; y++)
            {
                // An odd edge row or column is folded into the last cell by clamping.
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                    var o = (y * dw + x) * 4;
                    for (var k = 0; k < 4; k++)
                    {
                        dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
                    }
                }
            }

            levels[level] = dst;
            sw = dw;
            sh = dh;
        }

        return levels;
    }
}
