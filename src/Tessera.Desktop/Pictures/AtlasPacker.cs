using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessera.Desktop.Pictures;

/// <summary>
/// The packing step: pictures onto atlas pages in shelves, tallest first, each placed on a multiple of 16 texels
/// with a 16-texel gutter that repeats its edge pixels, so filtering and the first four mip levels see what a
/// clamped texture of its own would.
/// </summary>
internal static class AtlasPacker
{
    public const int PageWidth = 2048;
    public const int PageHeight = 2048;
    public const int Gutter = 16;
    public const int Align = 16;

    /// <summary>The white patch every flat-coloured picture and every missing one is drawn from.</summary>
    public const string WhiteName = "\u0000white";

    public static Raster WhitePatch() => new(WhiteName, Align, Align, WhitePixels(), null);

    /// <param name="workers">Threads copying a page's pictures in side by side.</param>
    public static void Pack(List<Raster> rasters, List<PreparedTexture> textures, List<PreparedEntry> entries, int workers)
    {
        rasters.Sort(static (a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : string.CompareOrdinal(a.Name, b.Name));
        var page = new List<(Raster Raster, int X, int Y)>();
        int x = 0, y = 0, shelf = 0, usedWidth = 0;
        foreach (var raster in rasters)
        {
            var slotWidth = AlignUp(raster.Width + (2 * Gutter));
            var slotHeight = AlignUp(raster.Height + (2 * Gutter));
            if (x + slotWidth > PageWidth)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            if (y + slotHeight > PageHeight && page.Count > 0)
            {
                Flush(page, usedWidth, y + shelf, textures, entries, workers);
                page.Clear();
                x = y = shelf = usedWidth = 0;
            }

            page.Add((raster, x + Gutter, y + Gutter));
            x += slotWidth;
            usedWidth = Math.Max(usedWidth, x);
            shelf = Math.Max(shelf, slotHeight);
        }

        if (page.Count > 0)
        {
            Flush(page, usedWidth, y + shelf, textures, entries, workers);
        }
    }

    private static void Flush(List<(Raster Raster, int X, int Y)> page, int width, int height, List<PreparedTexture> textures,
        List<PreparedEntry> entries, int workers)
    {
        var pixels = new byte[width * height * 4];
        // The pictures fill disjoint rectangles of the page, so they are read in side by side.
        SideBySide.For(page.Count, workers, i =>
        {
            var (raster, x, y) = page[i];
            Blit(raster, pixels, width, x, y);
        });

        foreach (var (raster, x, y) in page)
        {
            entries.Add(new PreparedEntry(raster.Name, textures.Count, new XnaRectangle(x, y, raster.Width, raster.Height), null));
        }

        textures.Add(new PreparedTexture(width, height, pixels));
    }

    /// <summary>Puts the picture at (x, y) and repeats its edge rows and columns across the gutter.</summary>
    private static void Blit(Raster raster, byte[] page, int pageWidth, int x, int y)
    {
        int w = raster.Width, h = raster.Height;
        CopyPixels(raster, page.AsSpan(((y * pageWidth) + x) * 4), pageWidth * 4);
        var target = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(page.AsSpan());
        for (var row = 0; row < h; row++)
        {
            var line = target.Slice(((y + row) * pageWidth) + x - Gutter, w + (2 * Gutter));
            line[..Gutter].Fill(line[Gutter]);
            line[(Gutter + w)..].Fill(line[Gutter + w - 1]);
        }

        var top = target.Slice((y * pageWidth) + x - Gutter, w + (2 * Gutter));
        var bottom = target.Slice(((y + h - 1) * pageWidth) + x - Gutter, w + (2 * Gutter));
        for (var row = 1; row <= Gutter; row++)
        {
            top.CopyTo(target.Slice(((y - row) * pageWidth) + x - Gutter, w + (2 * Gutter)));
            bottom.CopyTo(target.Slice(((y + h - 1 + row) * pageWidth) + x - Gutter, w + (2 * Gutter)));
        }
    }

    /// <summary>Copies the raster's pixels into <paramref name="target"/>, rows <paramref name="stride"/> bytes apart.</summary>
    private static void CopyPixels(Raster raster, Span<byte> target, int stride)
    {
        var row = raster.Width * 4;
        var pixels = raster.Pixels!;
        for (var y = 0; y < raster.Height; y++)
        {
            pixels.AsSpan(y * row, row).CopyTo(target.Slice(y * stride, row));
        }
    }

    private static byte[] WhitePixels()
    {
        var pixels = new byte[Align * Align * 4];
        Array.Fill(pixels, (byte)255);
        return pixels;
    }

    private static int AlignUp(int value) => (value + Align - 1) / Align * Align;
}
