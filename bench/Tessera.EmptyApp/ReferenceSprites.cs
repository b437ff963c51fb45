using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tessera.EmptyApp;

/// <summary>
/// The reference frame: 300 sprites of one 64x64 texture in one batch, spread over the window. Shared by the
/// empty app and the drawn-frame benchmark so both measure against the same work.
/// </summary>
public sealed class ReferenceSprites : IDisposable
{
    public const int Count = 300;
    private const int Side = 64;

    private readonly SpriteBatch _batch;
    private readonly Texture2D _texture;

    public ReferenceSprites(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        _batch = new SpriteBatch(device);
        _texture = new Texture2D(device, Side, Side);
        var pixels = new Color[Side * Side];
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                // A soft disc, premultiplied as SpriteBatch expects.
                var dx = (x + 0.5f - (Side / 2f)) / (Side / 2f);
                var dy = (y + 0.5f - (Side / 2f)) / (Side / 2f);
                var a = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                pixels[(y * Side) + x] = new Color(a, a, a, a);
            }
        }

        _texture.SetData(pixels);
    }

    public void Draw(GraphicsDevice device, int width, int height, long frame)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.Clear(Color.CornflowerBlue);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (var i = 0; i < Count; i++)
        {
            // A slow drift, so every frame is a new one.
            var x = ((i * 37) + frame) % Math.Max(1, width - Side);
            var y = ((i * 53) + (frame / 2)) % Math.Max(1, height - Side);
            _batch.Draw(_texture, new Vector2(x, y), Color.White);
        }

        _batch.End();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _texture.Dispose();
    }
}
