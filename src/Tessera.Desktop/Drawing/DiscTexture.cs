using Microsoft.Xna.Framework.Graphics;

namespace Tessera.Desktop.Drawing;

/// <summary>A white disc with a one-pixel soft edge at every mip level, premultiplied, for circles, rings and card corners.</summary>
public static class DiscTexture
{
    public const int Size = 128;

    public static Texture2D Create(GraphicsDevice device)
    {
        var texture = new Texture2D(device, Size, Size, mipmap: true, SurfaceFormat.Color);
        for (int level = 0, size = Size; level < texture.LevelCount; level++, size /= 2)
        {
            texture.SetData(level, null, Pixels(size), 0, size * size * 4);
        }

        return texture;
    }

    /// <summary>
    /// Coverage of each pixel by a disc filling a square of <paramref name="size"/> pixels, as RGBA bytes: the
    /// pictures are uploaded as bytes too, so the upload's generic code is compiled once at start, not twice.
    /// </summary>
    public static byte[] Pixels(int size)
    {
        var pixels = new byte[size * size * 4];
        var radius = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - radius;
                var dy = y + 0.5f - radius;
                var coverage = Math.Clamp(radius - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0f, 1f);
                var a = (byte)MathF.Round(coverage * 255f);
                pixels.AsSpan(((y * size) + x) * 4, 4).Fill(a);
            }
        }

        return pixels;
    }
}
