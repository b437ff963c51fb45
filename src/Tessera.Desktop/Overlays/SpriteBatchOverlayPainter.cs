/*
 * Paints overlays by translating their canvas units into window pixels. Draw fits the viewport,
 * opens the batch and hands itself to the OverlayStack, whose overlays call back into
 * FillRectangle and Text. Those two rely on the viewport and the open batch that Draw sets up, so
 * they belong inside that call.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tessera.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessera.Desktop.Overlays;

/// <summary>Draws the host's overlays with one SpriteBatch over the whole window, after the scene.</summary>
public sealed class SpriteBatchOverlayPainter : IOverlayPainter, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly TextRenderer _text;
    private CanvasViewport _viewport;

    public SpriteBatchOverlayPainter(GraphicsDevice device, TextRenderer text)
    {
        _device = device;
        _text = text;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        // One white pixel, stretched to any rectangle and tinted by the draw colour.
        _white.SetData([XnaColor.White]);
    }

    public (Vector2 TopLeft, Vector2 Size) Window { get; private set; }

    public void Draw(OverlayStack overlays, int targetWidth, int targetHeight, float canvasWidth, float canvasHeight)
    {
        _viewport = CanvasViewport.Fit(targetWidth, targetHeight, canvasWidth, canvasHeight);
        var topLeft = _viewport.WindowToCanvasDown(Vector2.Zero);
        // Both window corners are mapped back to canvas units, so the size takes in the letterbox
        // bars.
        Window = (topLeft, _viewport.WindowToCanvasDown(new Vector2(targetWidth, targetHeight)) - topLeft);
        _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        // Deferred sorting keeps the order of the calls, so later overlays cover earlier ones.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        overlays.Draw(this);
        _batch.End();
    }

    public void FillRectangle(Vector2 topLeft, Vector2 size, Rgba8 colour)
    {
        var a = _viewport.CanvasDownToWindow(topLeft);
        var b = _viewport.CanvasDownToWindow(topLeft + size);
        // The size is rounded from the exact difference: edges at 10.4 and 20.6 give X 10 and
        // width 10.
        var rectangle = new XnaRectangle((int)MathF.Round(a.X), (int)MathF.Round(a.Y),
            (int)MathF.Round(b.X - a.X), (int)MathF.Round(b.Y - a.Y));
        _batch.Draw(_white, rectangle, Premultiplied(colour));
    }

    public void Text(string text, Vector2 anchor, float size, Rgba8 colour, TextAlign align = TextAlign.Center, bool bold = false) =>
        _text.DrawLine(_batch, text, _viewport.CanvasDownToWindow(anchor), size * _viewport.Scale, Premultiplied(colour), align, bold);

    /// <summary>
    /// The device and text renderer came from the caller and are left alone.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
    }

    /// <summary>
    /// AlphaBlend expects colour already multiplied by alpha: white at alpha 128 becomes 128 in all
    /// four channels.
    /// </summary>
    private static XnaColor Premultiplied(Rgba8 c) => XnaColor.FromNonPremultiplied(c.R, c.G, c.B, c.A);
}
