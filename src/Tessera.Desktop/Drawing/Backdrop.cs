using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tessera.Desktop.Drawing;

/// <summary>
/// The background as the viewport last showed it, kept drawn in a texture of the viewport's size. Under the
/// software renderer the full-window background, filtered from its mipmapped picture, costs more than everything
/// else on an idle board together; copied pixel for pixel, unfiltered and unblended, it costs little. The copy
/// holds exactly the pixels the background's own draw would write: it is drawn the same way, over the same black,
/// and copied over the pixels that draw covers only. It is drawn again once the background has been drawn the same
/// way twice in a row, so a background that moves every frame is drawn as before and never twice.
/// </summary>
internal sealed class Backdrop : IDisposable
{
    /// <summary>
    /// A larger viewport draws its background as before: the copy would hold 33 MB at 3840x2160 beside the
    /// pictures, the software renderer's own copy of it on top, and raise a large window's peak memory.
    /// </summary>
    public const int LargestPixels = 2560 * 1600;

    private readonly GraphicsDevice _device;
    private readonly SamplerState _sampler;
    private readonly SpriteBatch _batch;
    private readonly RenderTargetBinding[] _targets = new RenderTargetBinding[1];
    private RenderTarget2D? _copy;
    private BackdropDraw _held;
    private BackdropDraw _seen;
    private int _seenTimes;

    /// <param name="sampler">The sampler the scene draws its pictures with, premultiplied alpha blending.</param>
    public Backdrop(GraphicsDevice device, SamplerState sampler)
    {
        _device = device;
        _sampler = sampler;
        _batch = new SpriteBatch(device);
    }

    /// <summary>
    /// Before anything of the frame is drawn: draws the copy again if the last frames drew the background
    /// otherwise than it holds. The render target in use is set back afterwards.
    /// </summary>
    public void Refresh()
    {
        if ((long)_seen.ViewportWidth * _seen.ViewportHeight > LargestPixels)
        {
            // Grown past the largest kept: a copy of a smaller size is let go of.
            _copy?.Dispose();
            _copy = null;
            _held = default;
            return;
        }

        if (_seenTimes < 2 || _seen.Equals(_held) || _seen.Texture is null)
        {
            return;
        }

        if (_copy is null || _copy.Width != _seen.ViewportWidth || _copy.Height != _seen.ViewportHeight)
        {
            _copy?.Dispose();
            _copy = new RenderTarget2D(_device, _seen.ViewportWidth, _seen.ViewportHeight, mipMap: false, SurfaceFormat.Color,
                DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }

        var bound = _device.RenderTargetCount;
        if (bound > 0)
        {
            _device.GetRenderTargets(_targets);
        }

        _device.SetRenderTarget(_copy);
        _device.Viewport = new Viewport(0, 0, _copy.Width, _copy.Height);
        _device.Clear(XnaColor.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, _sampler, DepthStencilState.None, RasterizerState.CullNone);
        _seen.DrawWith(_batch);
        _batch.End();
        _device.SetRenderTarget(bound > 0 ? (RenderTarget2D)_targets[0].RenderTarget : null);
        _held = _seen;
    }

    /// <summary>
    /// Where the frame draws the background: true when the copy holds it drawn this way, with the pixels to
    /// <see cref="Copy"/>; false when it must be drawn as usual.
    /// </summary>
    public bool Holds(in BackdropDraw draw, out XnaRectangle covered)
    {
        covered = default;
        if (_seen.Equals(draw))
        {
            _seenTimes = Math.Min(_seenTimes + 1, 2);
        }
        else
        {
            _seen = draw;
            _seenTimes = 1;
        }

        return _copy is not null && _held.Equals(draw) && draw.Covered(out covered);
    }

    /// <summary>Frames that copied the background.</summary>
    public long Copies { get; private set; }

    /// <summary>Copies the held pixels into the current viewport, outside any other batch.</summary>
    public void Copy(XnaRectangle covered)
    {
        Copies++;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_copy, covered, covered, XnaColor.White);
        _batch.End();
    }

    public void Dispose()
    {
        _copy?.Dispose();
        _batch.Dispose();
    }
}

/// <summary>How the background is drawn in a frame: its picture and the quad it fills, in the viewport's pixels.</summary>
internal readonly record struct BackdropDraw(
    Texture2D? Texture, XnaRectangle Source, XnaVector2 Position, XnaVector2 Origin, XnaVector2 Scale, XnaColor Colour,
    int ViewportWidth, int ViewportHeight)
{
    public void DrawWith(SpriteBatch batch) =>
        batch.Draw(Texture, Position, Source, Colour, 0f, Origin, Scale, SpriteEffects.None, 0f);

    /// <summary>
    /// The whole pixels whose centres the quad covers, as the rasterizer fills them (left and top edges in,
    /// right and bottom out), within the viewport; false for a quad mirrored or empty.
    /// </summary>
    public bool Covered(out XnaRectangle pixels)
    {
        pixels = default;
        if (Scale.X <= 0f || Scale.Y <= 0f)
        {
            return false;
        }

        var left = Position.X - (Origin.X * Scale.X);
        var top = Position.Y - (Origin.Y * Scale.Y);
        var x0 = Math.Max(0, (int)MathF.Ceiling(left - 0.5f));
        var y0 = Math.Max(0, (int)MathF.Ceiling(top - 0.5f));
        var x1 = Math.Min(ViewportWidth, (int)MathF.Ceiling(left + (Source.Width * Scale.X) - 0.5f));
        var y1 = Math.Min(ViewportHeight, (int)MathF.Ceiling(top + (Source.Height * Scale.Y) - 0.5f));
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }

        pixels = new XnaRectangle(x0, y0, x1 - x0, y1 - y0);
        return true;
    }
}
