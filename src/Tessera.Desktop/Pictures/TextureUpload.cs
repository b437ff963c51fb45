using Microsoft.Xna.Framework.Graphics;

namespace Tessera.Desktop.Pictures;

/// <summary>The upload step: pixels and their mip levels onto the graphics device, on the graphics thread.</summary>
internal static class TextureUpload
{
    /// <summary>A prepared texture and the levels built with it: only copying is left for the graphics thread.</summary>
    public static Texture2D Of(GraphicsDevice device, PreparedTexture prepared)
    {
        var texture = new Texture2D(device, prepared.Width, prepared.Height, mipmap: true, SurfaceFormat.Color);
        texture.SetData(0, null, prepared.Pixels, 0, prepared.Width * prepared.Height * 4);
        int w = prepared.Width, h = prepared.Height, offset = 0;
        for (var level = 1; level < texture.LevelCount && offset < prepared.Mips.Length; level++)
        {
            (w, h) = SvgRasterizer.LevelSize(w, h);
            texture.SetData(level, null, prepared.Mips, offset, w * h * 4);
            offset += w * h * 4;
        }

        return texture;
    }

    /// <summary>Uploads <paramref name="pixels"/> and its mip chain, each level built in place over the one above once that is sent.</summary>
    public static Texture2D Of(GraphicsDevice device, int width, int height, byte[] pixels)
    {
        var texture = new Texture2D(device, width, height, mipmap: true, SurfaceFormat.Color);
        int w = width, h = height;
        for (var level = 0; level < texture.LevelCount; level++)
        {
            if (level > 0)
            {
                SvgRasterizer.Downsample(pixels, w, h, pixels);
                (w, h) = SvgRasterizer.LevelSize(w, h);
            }

            texture.SetData(level, null, pixels, 0, w * h * 4);
        }

        return texture;
    }
}
