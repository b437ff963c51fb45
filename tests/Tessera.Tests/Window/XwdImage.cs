using System.Buffers.Binary;
using SkiaSharp;

namespace Tessera.Tests.Window;

/// <summary>Reads xwd's screen dump: a big-endian header, a colour map, then the pixels (24-bit true colour, mostly in 32-bit words).</summary>
public static class XwdImage
{
    public static Shot Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(index * 4, 4));
        var headerSize = (int)Field(0);
        var (width, height) = ((int)Field(4), (int)Field(5));
        var leastFirst = Field(7) == 0;
        var bitsPerPixel = Field(11);
        var bytesPerLine = (int)Field(12);
        var (red, green, blue) = (Field(14), Field(15), Field(16));
        var colours = (int)Field(19);
        // Some screens (a taller one with a GL window on it) are dumped as 24 bits a pixel still padded to 32-bit words.
        var stride = bitsPerPixel == 32 || (bitsPerPixel == 24 && bytesPerLine >= width * 4) ? 4 : bitsPerPixel == 24 ? 3 : 0;
        Assert.True(stride != 0, $"xwd wrote {bitsPerPixel} bits a pixel; the display should be 24-bit true colour");
        var start = headerSize + (colours * 12);
        var pixels = new SKColor[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = start + (y * bytesPerLine) + (x * stride);
                var value = stride == 4
                    ? leastFirst ? BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at, 4)) : BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4))
                    : leastFirst ? (uint)(data[at] | (data[at + 1] << 8) | (data[at + 2] << 16)) : (uint)((data[at] << 16) | (data[at + 1] << 8) | data[at + 2]);
                pixels[(y * width) + x] = new SKColor(Channel(value, red), Channel(value, green), Channel(value, blue));
            }
        }

        return new Shot(width, height, pixels);
    }

    private static byte Channel(uint value, uint mask) =>
        (byte)((value & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
}
