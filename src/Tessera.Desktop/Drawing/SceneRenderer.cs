using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tessera.Desktop.Pictures;
using Tessera.Desktop.Window;
using Tessera.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tessera.Desktop.Drawing;

/// <summary>
/// Draws a frame with one SpriteBatch: the scene depth-first inside the canvas viewport, and, where the window
/// is letterboxed, the background picture continued over the bars only, so every pixel is drawn once. Pictures
/// come from the atlas; glows are drawn in the same batch (premultiplied colour with alpha 0 adds), so the batch
/// breaks only where the texture changes. The background, once drawn the same way twice, is copied from a
/// <see cref="Backdrop"/>. World matrices are canvas units, y up; the batch works in viewport
/// pixels, y down.
/// </summary>
public sealed class SceneRenderer : ISceneDrawer, IDisposable
{
    public const string BackgroundPicture = "background";

    /// <summary>The plain picture that covers the bars where the scene dims the canvas.</summary>
    public const string DimPicture = "dim";

    // Pictures are rasterized near the size they are drawn at, so the nearest mip level filtered bilinearly looks
    // as the blend of two levels would, at half the software renderer's sampling cost.
    private readonly SamplerState _sampler = new()
    {
        Name = "LinearMipPointClamp",
        Filter = TextureFilter.LinearMipPoint,
        AddressU = TextureAddressMode.Clamp,
        AddressV = TextureAddressMode.Clamp,
        AddressW = TextureAddressMode.Clamp,
    };

    private const int BatchRoom = 1024;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly PictureCache _pictures;
    private readonly TextRenderer _text;
    private readonly Backdrop _backdrop;
    private CanvasViewport _viewport;
    private long _framesDrawn;
    private bool _glyphsReady;
    private Rgba8 _windowCover;

    /// <summary>How the scene's pictures and texts are sampled.</summary>
    public SamplerState Sampler => _sampler;

    /// <summary>The control the mouse rests on, drawn a little raised; null for none.</summary>
    public SceneObject? Raised { get; set; }

    /// <summary>Frames that copied the background from the <see cref="Backdrop"/> instead of drawing it.</summary>
    public long BackdropCopies => _backdrop.Copies;

    /// <summary>Symbols on the piece colours while the player has the colour aid on; none without it.</summary>
    public ColourAid? ColourAid { get; set; }

    public SceneRenderer(GraphicsDevice device, PictureCache pictures, TextRenderer text)
    {
        _device = device;
        // Room for more quads than the busiest frame draws (the heaviest clear with its outlined texts): a batch
        // that outgrows its arrays makes them anew mid-play, 60-140 kB at once.
        _batch = new SpriteBatch(device, BatchRoom);
        _pictures = pictures;
        _text = text;
        _backdrop = new Backdrop(device, _sampler);
    }

    /// <summary>Draws into the current target, which is <paramref name="targetWidth"/> by <paramref name="targetHeight"/> pixels.</summary>
    public void Draw(Scene scene, int targetWidth, int targetHeight)
    {
        _viewport = CanvasViewport.Fit(targetWidth, targetHeight, scene.CanvasWidth, scene.CanvasHeight);
        _pictures.EnsureScale(_viewport.Scale);
        _backdrop.Refresh();
        _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        _device.Clear(XnaColor.Black);
        DrawBars(targetWidth, targetHeight);

        // The viewport clips the scene to the canvas; pieces dragged past its edge do not spill into the bars.
        _device.Viewport = new Viewport(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
        _windowCover = default;
        Begin();
        // From the second frame on, once the window shows, the glyphs still to come are made a few at a time,
        // and the pictures the overlays will draw are uploaded one a frame.
        if (_framesDrawn++ > 0 && !_glyphsReady)
        {
            var glyphs = _text.PrepareGlyphs(_batch, scene, _viewport);
            _glyphsReady = _pictures.UploadForeseen() && glyphs;
        }

        SceneWalker.Draw(scene, this, Raised, Tessera.Host.Input.HoverTracker.RaisedScale);
        _batch.End();
        CoverBars(targetWidth, targetHeight);
    }

    public void DrawImage(SceneObject obj, ImagePart image, in Matrix3x2 world)
    {
        var width = obj.Width;
        var height = obj.Height;
        if (width <= 0f || height <= 0f || image.Picture is not { } picture)
        {
            return;
        }

        if (image.CoversWindow)
        {
            // The bars outside the canvas get the same tint once the scene is drawn; the last such image counts.
            _windowCover = image.Tint;
        }

        var entry = _pictures.Entry(picture);
        var source = entry.Source;
        var position = _viewport.CanvasToViewportDown(world.Translation);
        var scale = _viewport.Scale;
        var scaleX = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12) * scale * width / source.Width;
        var scaleY = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22) * scale * height / source.Height;
        if (world.GetDeterminant() < 0f)
        {
            scaleY = -scaleY;
        }

        // The source's top-left is the rectangle's upper-left corner; the pivot is measured from the bottom in y-up terms.
        var origin = new XnaVector2(obj.Pivot.X * source.Width, (1f - obj.Pivot.Y) * source.Height);
        var t = image.Tint;
        var colour = XnaColor.FromNonPremultiplied(t.R, t.G, t.B, t.A);
        if (entry.FlatColour is { } flat)
        {
            colour = Multiply(colour, flat);
        }

        if (image.Additive)
        {
            // With premultiplied blending, a source alpha of 0 leaves the destination whole and adds the colour.
            colour.A = 0;
        }

        var rotation = -MathF.Atan2(world.M12, world.M11);
        if (picture.Name == BackgroundPicture)
        {
            // A turned background is never kept: the copy is made for a quad square to the viewport.
            var draw = new BackdropDraw(rotation == 0f ? entry.Texture : null, source, new XnaVector2(position.X, position.Y), origin,
                new XnaVector2(scaleX, scaleY), colour, _viewport.Width, _viewport.Height);
            if (_backdrop.Holds(draw, out var covered))
            {
                _batch.End();
                _backdrop.Copy(covered);
                Begin();
                return;
            }
        }

        _batch.Draw(entry.Texture, new XnaVector2(position.X, position.Y), source, colour,
            rotation, origin, new XnaVector2(scaleX, scaleY), SpriteEffects.None, 0f);

        if (ColourAid?.SymbolFor(image, height, out var offset) is { } symbol)
        {
            DrawSymbol(obj, symbol, offset, world, image.Tint.A);
        }
    }

    /// <summary>The colour aid's symbol upright over the picture's middle, two fifths of its size, in the board's dark ink.</summary>
    private void DrawSymbol(SceneObject obj, string symbol, Vector2 offset, in Matrix3x2 world, byte alpha)
    {
        var entry = _pictures.Entry(symbol);
        var source = entry.Source;
        // The rectangle's middle in the object's own frame, from its pivot.
        var middle = new Vector2((0.5f - obj.Pivot.X) * obj.Width, (0.5f - obj.Pivot.Y) * obj.Height) + offset;
        var position = _viewport.CanvasToViewportDown(Vector2.Transform(middle, world));
        var worldScale = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        var side = MathF.Min(obj.Width, obj.Height) * 0.42f * worldScale * _viewport.Scale;
        var ink = XnaColor.FromNonPremultiplied(18, 23, 53, alpha * 4 / 5);
        _batch.Draw(entry.Texture, new XnaVector2(position.X, position.Y), source, ink, 0f,
            new XnaVector2(source.Width / 2f, source.Height / 2f), new XnaVector2(side / source.Width, side / source.Height), SpriteEffects.None, 0f);
    }

    public void DrawText(SceneObject obj, TextLabel text, in Matrix3x2 world) => _text.Draw(_batch, text, world, _viewport);

    public void Dispose()
    {
        _backdrop.Dispose();
        _batch.Dispose();
        _sampler.Dispose();
    }

    /// <summary>
    /// The background stretched as the canvas is, over the letterbox bars alone, with texture coordinates running
    /// past its edges: the clamping sampler repeats the edge pixels outward, so the bars meet the canvas without a seam.
    /// </summary>
    private void DrawBars(int targetWidth, int targetHeight)
    {
        if (_viewport.X <= 0 && _viewport.Y <= 0 && _viewport.Width >= targetWidth && _viewport.Height >= targetHeight)
        {
            return;
        }

        var entry = _pictures.Entry(BackgroundPicture);
        var texture = entry.Texture;
        var texelsPerPixelX = entry.Source.Width / (_viewport.CanvasWidth * _viewport.Scale);
        var texelsPerPixelY = entry.Source.Height / (_viewport.CanvasHeight * _viewport.Scale);
        Begin();
        // From the last column (row) the canvas covers whole: one the canvas only half covers gets the bar's
        // picture under it, and the scene, clipped to the viewport, draws over it as far as it reaches.
        var right = _viewport.CoveredRight;
        var bottom = _viewport.CoveredBottom;
        if (_viewport.X > 0 || _viewport.Width < targetWidth)
        {
            Bar(new XnaRectangle(0, 0, _viewport.X, targetHeight));
            Bar(new XnaRectangle(right, 0, targetWidth - right, targetHeight));
        }
        else
        {
            Bar(new XnaRectangle(0, 0, targetWidth, _viewport.Y));
            Bar(new XnaRectangle(0, bottom, targetWidth, targetHeight - bottom));
        }

        _batch.End();

        void Bar(XnaRectangle target)
        {
            if (target.Width <= 0 || target.Height <= 0)
            {
                return;
            }

            var source = new XnaRectangle(
                entry.Source.X + (int)MathF.Round((target.X - _viewport.X) * texelsPerPixelX),
                entry.Source.Y + (int)MathF.Round((target.Y - _viewport.Y) * texelsPerPixelY),
                (int)MathF.Round(target.Width * texelsPerPixelX),
                (int)MathF.Round(target.Height * texelsPerPixelY));
            _batch.Draw(texture, target, source, entry.FlatColour ?? XnaColor.White);
        }
    }

    /// <summary>Tints the letterbox bars as a window-covering image tinted the canvas, so a dimmed screen is dimmed to the window's edges.</summary>
    private void CoverBars(int targetWidth, int targetHeight)
    {
        if (_windowCover.A == 0 || (_viewport.X <= 0 && _viewport.Y <= 0 && _viewport.Width >= targetWidth && _viewport.Height >= targetHeight))
        {
            return;
        }

        _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        var entry = _pictures.Entry(DimPicture);
        var tint = XnaColor.FromNonPremultiplied(_windowCover.R, _windowCover.G, _windowCover.B, _windowCover.A);
        if (entry.FlatColour is { } flat)
        {
            tint = Multiply(tint, flat);
        }

        Begin();
        Cover(new XnaRectangle(0, 0, _viewport.X, targetHeight));
        Cover(new XnaRectangle(_viewport.X + _viewport.Width, 0, targetWidth - _viewport.X - _viewport.Width, targetHeight));
        Cover(new XnaRectangle(_viewport.X, 0, _viewport.Width, _viewport.Y));
        Cover(new XnaRectangle(_viewport.X, _viewport.Y + _viewport.Height, _viewport.Width, targetHeight - _viewport.Y - _viewport.Height));
        _batch.End();

        void Cover(XnaRectangle target)
        {
            if (target.Width > 0 && target.Height > 0)
            {
                _batch.Draw(entry.Texture, target, entry.Source, tint);
            }
        }
    }

    private static XnaColor Multiply(XnaColor a, XnaColor b) => new(
        (byte)(((a.R * b.R) + 127) / 255), (byte)(((a.G * b.G) + 127) / 255),
        (byte)(((a.B * b.B) + 127) / 255), (byte)(((a.A * b.A) + 127) / 255));

    private void Begin() => _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend,
        _sampler, DepthStencilState.None, RasterizerState.CullNone);
}
