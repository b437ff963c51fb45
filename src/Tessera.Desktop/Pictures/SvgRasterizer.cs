using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Tessera.Desktop.Pictures;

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

    /// <summary>Pixels a band of a large picture holds at least (some 2 MP: a 2160x3840 background in four).</summary>
    private const long BandPixels = 2L * 1024 * 1024;

    private const int MaxBands = 4;

    private static readonly byte[] Smallest =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 2 2\"><rect width=\"2\" height=\"2\" fill=\"#fff\"/></svg>"u8.ToArray();

    /// <summary>
    /// Draws a tiny picture, so the renderer's first use (its native library, its parser: some 100 ms, one caller
    /// at a time) is paid beside other work rather than by the first picture a start needs.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            _ = RasterizeTop(Smallest, 2);
        }
        catch (Exception e) when (e is InvalidDataException or DllNotFoundException or TypeInitializationException)
        {
            // The pictures themselves will report what is wrong.
        }
    }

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
        return Draw(picture, longestSide);
    }

    /// <summary>A recorded drawing's pixels, premultiplied RGBA, its longer side <paramref name="longestSide"/>, its proportions kept.</summary>
    /// <exception cref="InvalidDataException">The drawing has no size.</exception>
    public static (int Width, int Height, byte[] Pixels) Draw(SKPicture picture, int longestSide) => Draw(picture, longestSide, bands: null);

    /// <param name="bands">
    /// Bands drawn side by side; null: one for each 2 MP, up to four. An edge crossing a band's first row may come
    /// out a level or so otherwise than drawn whole: only smooth art (the full-window background) is worth it.
    /// </param>
    internal static (int Width, int Height, byte[] Pixels) Draw(SKPicture picture, int longestSide, int? bands)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var bounds = picture.CullRect;
        if (!(bounds.Width > 0 && bounds.Height > 0))
        {
            throw new InvalidDataException("the SVG has no size");
        }

        var ratio = bounds.Width / bounds.Height;
        var width = ratio >= 1f ? longestSide : Math.Max(1, (int)MathF.Round(longestSide * ratio));
        var height = ratio >= 1f ? Math.Max(1, (int)MathF.Round(longestSide / ratio)) : longestSide;

        // Drawn straight into the managed array the pixels are kept in: no native copy to allocate and copy out.
        // Asked to, a large picture is drawn in bands side by side, each its own canvas over its rows of the one
        // array: alone, the full-window background of a large window held back the whole start.
        var pixels = new byte[width * height * 4];
        var count = Math.Clamp(bands ?? (int)((long)width * height / BandPixels), 1, Math.Min(MaxBands, height));
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var address = pin.AddrOfPinnedObject();
            SideBySide.For(count, count, band =>
            {
                var top = (int)((long)height * band / count);
                var rows = (int)((long)height * (band + 1) / count) - top;
                var info = new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
                using var bitmap = new SKBitmap();
                if (!bitmap.InstallPixels(info, address + (top * info.RowBytes), info.RowBytes))
                {
                    throw new InvalidDataException("no surface for the picture");
                }

                using var canvas = new SKCanvas(bitmap);
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(0f, -top);
                canvas.Scale(width / bounds.Width, height / bounds.Height);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            });
        }
        finally
        {
            pin.Free();
        }

        return (width, height, pixels);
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
            var (dw, dh) = LevelSize(sw, sh);
            levels[level] = new byte[dw * dh * 4];
            Downsample(levels[level - 1], sw, sh, levels[level]);
            sw = dw;
            sh = dh;
        }

        return levels;
    }

    /// <summary>The size of the level below one of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static (int Width, int Height) LevelSize(int width, int height) => (Math.Max(1, width >> 1), Math.Max(1, height >> 1));

    /// <summary>
    /// The next level of <paramref name="source"/> (<paramref name="width"/> by <paramref name="height"/>), each texel a
    /// 2x2 box average. <paramref name="target"/> may be <paramref name="source"/> itself: each texel is written no
    /// later than the first it reads, so a whole chain can be built in the one buffer it is uploaded from.
    /// </summary>
    public static void Downsample(byte[] source, int width, int height, byte[] target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        DownsampleRows(source, width, height, target, 0, LevelSize(width, height).Height);
    }

    /// <summary>
    /// Rows <paramref name="firstRow"/> to <paramref name="endRow"/> (exclusive) of the next level; with a target
    /// apart from the source, separate row ranges can be built side by side.
    /// </summary>
    public static void DownsampleRows(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int firstRow, int endRow)
    {
        var (dw, _) = LevelSize(width, height);
        for (var y = firstRow; y < endRow; y++)
        {
            // An odd edge row or column is folded into the last cell by clamping.
            int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
            for (var x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                int a = (y0 * width + x0) * 4, b = (y0 * width + x1) * 4, c = (y1 * width + x0) * 4, d = (y1 * width + x1) * 4;
                var o = (y * dw + x) * 4;
                for (var k = 0; k < 4; k++)
                {
                    target[o + k] = (byte)((source[a + k] + source[b + k] + source[c + k] + source[d + k] + 2) >> 2);
                }
            }
        }
    }
}
