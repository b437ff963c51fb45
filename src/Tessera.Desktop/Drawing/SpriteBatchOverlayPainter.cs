/*
 * Paints overlay shapes, pictures and text by converting their coordinates from overlay units to
 * window pixels and queuing them on one sprite batch. Draw fixes the viewport and frame for the
 * pass, opens the batch and hands this painter to the overlay stack, whose calls to the shape
 * methods land in that batch until it ends. Those methods therefore rely on the state Draw has set
 * and belong between its Begin and End. Solid areas stretch a one-pixel white texture, while round
 * ones scale or quarter a disc texture.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tessera.Desktop.Pictures;
using Tessera.Desktop.Window;
using Tessera.Engine;
using Tessera.Host.Overlays;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessera.Desktop.Drawing;

/// <summary>Draws the host's overlays with one SpriteBatch over the whole window, after the scene.</summary>
public sealed class SpriteBatchOverlayPainter : IOverlayPainter, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly Texture2D _disc;
    private readonly TextRenderer _text;
    private readonly PictureCache _pictures;
    /// <summary>
    /// Set with _frame at the start of each Draw; every conversion to window pixels reads both.
    /// </summary>
    private CanvasViewport _viewport;
    private OverlayFrame _frame = OverlayFrame.Identity;

    /// <summary>Window pixels of a point in the overlays' units.</summary>
    private Vector2 ToWindow(Vector2 overlay) => _viewport.CanvasDownToWindow(_frame.ToCanvas(overlay));

    /// <summary>Window pixels per unit of the overlays, across: the size of texts, circles and square pictures.</summary>
    private float PixelsPerUnit => _viewport.Scale * _frame.Scale;

    /// <summary>Window pixels per unit of a circle, a ring or a square picture: the frame's smaller scale, so a shape fits where it was laid out.</summary>
    private float ShapePixelsPerUnit => _viewport.Scale * MathF.Min(_frame.Scale, _frame.VerticalScale);

    /// <summary>How the overlays' pictures and texts are sampled.</summary>
    public static SamplerState Sampler => SamplerState.LinearClamp;

    public SpriteBatchOverlayPainter(GraphicsDevice device, TextRenderer text, PictureCache pictures)
    {
        _device = device;
        _text = text;
        _pictures = pictures;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        // Four bytes fill the single pixel with opaque white, so the tint alone decides the drawn
        // colour.
        _white.SetData(0, null, new byte[] { 255, 255, 255, 255 }, 0, 4);
        _disc = DiscTexture.Create(device);
    }

    /// <summary>
    /// The whole target expressed in overlay units, found by mapping its two opposite corners back
    /// through the viewport and frame; refreshed by each Draw before the overlays run.
    /// </summary>
    public (Vector2 TopLeft, Vector2 Size) Window { get; private set; }

    public void Draw(OverlayStack overlays, int targetWidth, int targetHeight, float canvasWidth, float canvasHeight)
    {
        _viewport = CanvasViewport.Fit(targetWidth, targetHeight, canvasWidth, canvasHeight);
        _frame = overlays.Frame;
        var topLeft = _frame.ToOverlay(_viewport.WindowToCanvasDown(Vector2.Zero));
        Window = (topLeft, _frame.ToOverlay(_viewport.WindowToCanvasDown(new Vector2(targetWidth, targetHeight))) - topLeft);
        // SpriteBatch builds its projection from the device viewport, so this must cover the full
        // target before the batch is flushed.
        _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        // Deferred sorting keeps call order, so a later shape covers an earlier one.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, Sampler, DepthStencilState.None, RasterizerState.CullNone);
        overlays.Draw(this);
        _batch.End();
    }

    public void FillRectangle(Vector2 topLeft, Vector2 size, Rgba8 colour)
    {
        var a = ToWindow(topLeft);
        var b = ToWindow(topLeft + size);
        // The size is rounded from the difference, not from the far edge: 10.4 to 20.6 gives left
        // 10 and width 10.
        var rectangle = new XnaRectangle((int)MathF.Round(a.X), (int)MathF.Round(a.Y),
            (int)MathF.Round(b.X - a.X), (int)MathF.Round(b.Y - a.Y));
        _batch.Draw(_white, rectangle, Premultiplied(colour));
    }

    public void FillRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Rgba8 colour)
    {
        // Whole-pixel corners let the pieces meet without seams.
        var a = Snap(topLeft);
        var d = Snap(topLeft + size);
        // In pixels: a frame that is shorter down than across leaves a box less tall than its corners' radius.
        var r = Math.Clamp(radius * PixelsPerUnit, 0f, Math.Min(d.X - a.X, d.Y - a.Y) / 2f);
        // A curve this small would not show, so a plain rectangle serves; an empty box also ends
        // here, its radius being clamped to 0.
        if (r < 0.5f)
        {
            FillRectangle(topLeft, size, colour);
            return;
        }

        var pieces = RoundedRectanglePieces.Of(a.X, a.Y, d.X, d.Y, (int)MathF.Round(r));
        var tint = Premultiplied(colour);
        _batch.Draw(_white, Xna(pieces.Middle), tint);
        _batch.Draw(_white, Xna(pieces.Left), tint);
        _batch.Draw(_white, Xna(pieces.Right), tint);
        // Each corner samples its own quarter of the disc, scaled to the corner piece.
        var half = DiscTexture.Size / 2;
        _batch.Draw(_disc, Xna(pieces.TopLeft), new XnaRectangle(0, 0, half, half), tint);
        _batch.Draw(_disc, Xna(pieces.TopRight), new XnaRectangle(half, 0, half, half), tint);
        _batch.Draw(_disc, Xna(pieces.BottomLeft), new XnaRectangle(0, half, half, half), tint);
        _batch.Draw(_disc, Xna(pieces.BottomRight), new XnaRectangle(half, half, half, half), tint);
    }

    public void FillCircle(Vector2 centre, float radius, Rgba8 colour) => Stamp(ToWindow(centre), radius * ShapePixelsPerUnit, Premultiplied(colour));

    public void Picture(string name, Vector2 centre, Vector2 size, Rgba8 tint)
    {
        // The cache is asked by the longer side in overlay units, not in window pixels.
        var texture = _pictures.Get(name, MathF.Max(size.X, size.Y));
        if (size.X == size.Y)
        {
            // A square picture (an icon, the gear) keeps its shape, as a circle does.
            var middle = ToWindow(centre);
            // Rounded once and used for both width and height, so the picture stays exactly
            // square.
            var side = (int)MathF.Round(size.X * ShapePixelsPerUnit);
            _batch.Draw(texture, new XnaRectangle((int)MathF.Round(middle.X - (side / 2f)), (int)MathF.Round(middle.Y - (side / 2f)), side, side), Premultiplied(tint));
            return;
        }

        // Other pictures snap both corners and so stretch with the frame's separate scales across
        // and down.
        var a = Snap(centre - (size / 2f));
        var b = Snap(centre + (size / 2f));
        _batch.Draw(texture, new XnaRectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y), Premultiplied(tint));
    }

    public void Ring(Vector2 centre, float radius, float thickness, Rgba8 colour, float fraction = 1f)
    {
        var f = Math.Clamp(fraction, 0f, 1f);
        if (f <= 0f)
        {
            return;
        }

        var middle = ToWindow(centre);
        var r = radius * ShapePixelsPerUnit;
        var half = thickness * ShapePixelsPerUnit / 2f;
        var tint = Premultiplied(colour);
        // Stamps a quarter of the stroke apart leave no visible scallops on the edges.
        var sweep = f * MathF.Tau;
        // Arc length over spacing, which is a quarter of the stroke but at least half a pixel. A
        // full ring of radius 20 and thickness 4 has spacing 1 and length about 125.7, giving 126
        // steps.
        var steps = Math.Max(1, (int)MathF.Ceiling(sweep * r / MathF.Max(0.5f, half * 0.5f)));
        // The end is included, so a partial ring has a round cap at both ends.
        for (var i = 0; i <= steps; i++)
        {
            // Angle 0 is at the top and grows clockwise, as y points down: a fraction of 0.25 ends
            // at the right.
            var angle = sweep * i / steps;
            Stamp(new Vector2(middle.X + r * MathF.Sin(angle), middle.Y - r * MathF.Cos(angle)), half, tint);
        }
    }

    public void Text(string text, Vector2 anchor, float size, Rgba8 colour, TextAlign align = TextAlign.Center, bool bold = false) =>
        _text.DrawLine(_batch, text, ToWindow(anchor), size * PixelsPerUnit, Premultiplied(colour), align, bold);

    /// <summary>
    /// Releases only what the constructor created; the device, text renderer and picture cache were
    /// passed in and are left alone.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _disc.Dispose();
    }

    /// <summary>
    /// Positions stay unrounded, so circles can sit between pixels. The scale turns the disc
    /// texture's width into the diameter.
    /// </summary>
    private void Stamp(Vector2 centre, float radiusPixels, XnaColor tint) =>
        _batch.Draw(_disc, new Microsoft.Xna.Framework.Vector2(centre.X - radiusPixels, centre.Y - radiusPixels), null, tint, 0f,
            Microsoft.Xna.Framework.Vector2.Zero, radiusPixels * 2f / DiscTexture.Size, SpriteEffects.None, 0f);

    /// <summary>
    /// Takes a point in overlay units, which ToWindow converts before rounding.
    /// </summary>
    private Point2 Snap(Vector2 canvasDown)
    {
        var p = ToWindow(canvasDown);
        return new Point2((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    private readonly record struct Point2(int X, int Y);

    private static XnaRectangle Xna(PixelRectangle r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// BlendState.AlphaBlend expects colour already multiplied by alpha: white at alpha 128 becomes
    /// 128 in all four channels.
    /// </summary>
    private static XnaColor Premultiplied(Rgba8 c) => XnaColor.FromNonPremultiplied(c.R, c.G, c.B, c.A);
}
