using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessera.Desktop.Drawing;

/// <summary>
/// A software renderer (Mesa's llvmpipe) compiles code the first time it samples a kind of texture in a way, or
/// writes a rectangle into a texture, 30-80 ms each, and keeps it on disk for later runs. The first frame brings
/// most kinds together; two would otherwise come mid-play on a machine's first run: a picture whose side is not a
/// power of two, with its mip levels (the first clear's sunburst in the scene, the banner's icons in the
/// overlays), and the first glyph written into a glyph page. Both are done once before the first frame: one
/// transparent pixel, which the first frame clears, and a rectangle written into a throwaway texture.
/// </summary>
internal static class SamplingWarmup
{
    public static void Run(GraphicsDevice device, IReadOnlyList<SamplerState> samplers)
    {
        using (var page = new Texture2D(device, 8, 8, mipmap: false, SurfaceFormat.Color))
        {
            page.SetData(0, new XnaRectangle(1, 1, 3, 2), new byte[3 * 2 * 4], 0, 3 * 2 * 4);
        }

        using var picture = new Texture2D(device, 3, 3, mipmap: true, SurfaceFormat.Color);
        for (var level = 0; level < picture.LevelCount; level++)
        {
            var side = Math.Max(1, 3 >> level);
            picture.SetData(level, null, new byte[side * side * 4], 0, side * side * 4);
        }

        using var batch = new SpriteBatch(device);
        foreach (var sampler in samplers)
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, sampler, DepthStencilState.None, RasterizerState.CullNone);
            batch.Draw(picture, new XnaRectangle(0, 0, 1, 1), XnaColor.Transparent);
            batch.End();
        }
    }
}
