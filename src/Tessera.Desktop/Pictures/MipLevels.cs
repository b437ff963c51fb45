namespace Tessera.Desktop.Pictures;

/// <summary>The mip levels below a picture, each a 2x2 box average of the one above, one after another in one array.</summary>
public static class MipLevels
{
    /// <summary>Levels this tall or more are built in bands side by side.</summary>
    private const int BandRows = 64;

    /// <summary>The bytes of every level below a picture of <paramref name="width"/> by <paramref name="height"/>, down to 1x1.</summary>
    public static long Length(int width, int height)
    {
        long length = 0;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            (w, h) = SvgRasterizer.LevelSize(w, h);
            length += (long)w * h * 4;
        }

        return length;
    }

    public static byte[] Below(byte[] top, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(top);
        var levels = new byte[Length(width, height)];
        var source = top.AsMemory(0, width * height * 4);
        var offset = 0;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var (dw, dh) = SvgRasterizer.LevelSize(w, h);
            var target = levels.AsMemory(offset, dw * dh * 4);
            Build(source, w, h, target, dh);
            source = target;
            offset += dw * dh * 4;
            (w, h) = (dw, dh);
        }

        return levels;
    }

    private static void Build(ReadOnlyMemory<byte> source, int width, int height, Memory<byte> target, int rows)
    {
        if (rows < BandRows * 2)
        {
            SvgRasterizer.DownsampleRows(source.Span, width, height, target.Span, 0, rows);
            return;
        }

        // The bands write apart and read only the level above, so they cannot disturb one another.
        var bands = (rows + BandRows - 1) / BandRows;
        SideBySide.For(bands, Environment.ProcessorCount, band =>
            SvgRasterizer.DownsampleRows(source.Span, width, height, target.Span, band * BandRows, Math.Min(rows, (band + 1) * BandRows)));
    }
}
