using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tessera.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tessera.Desktop;

/// <summary>
/// Draws a frame with one SpriteBatch: the background picture over the whole window (so the letterbox bars
/// continue it), then the scene depth-first inside the canvas viewport. World matrices are canvas units, y up;
/// the batch works in viewport pixels, y down.
/// </summary>
public sealed class SceneRenderer : ISceneDrawer, IDisposable
{
    public const string BackgroundPicture = "background";

    // SpriteBatch blends premultiplied colours, so additive light adds colour * alpha: One, One.
    private readonly BlendState _additiveBlend = new()
    {
        Name = "AdditivePremultiplied",
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly PictureCache _pictures;
    private readonly TextRenderer _text;
    private CanvasViewport _viewport;
    private bool _additive;

    public SceneRenderer(GraphicsDevice device, PictureCache pictures, TextRenderer text)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _pictures = pictures;
        _text = text;
    }

    /// <summary>Draws into the current target, which is <paramref name="targetWidth"/> by <paramref name="targetHeight"/> pixels.</summary>
    public void Draw(Scene scene, int targetWidth, int targetHeight)
    {
        _viewport = CanvasViewport.Fit(targetWidth, targetHeight, scene.CanvasWidth, scene.CanvasHeight);
        _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        _device.Clear(XnaColor.Black);
        DrawBackdrop(targetWidth, targetHeight);

        // The viewport clips the scene to the canvas; pieces dragged past its edge do not spill into the bars.
        _device.Viewport = new Viewport(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
        Begin(additive: false);
        SceneWalker.Draw(scene, this);
        _batch.End();
    }

    public void DrawImage(SceneObject obj, ImagePart image, in Matrix3x2 world)
    {
        var width = obj.Width;
        var height = obj.Height;
        if (width <= 0f || height <= 0f || image.Picture is not { } picture)
        {
            return;
        }

        var texture = _pictures.Get(picture, MathF.Max(width, height));
        SetBlend(image.Additive);

        var position = _viewport.CanvasToViewportDown(world.Translation);
        var scale = _viewport.Scale;
        var scaleX = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12) * scale * width / texture.Width;
        var scaleY = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22) * scale * height / texture.Height;
        if (world.GetDeterminant() < 0f)
        {
            scaleY = -scaleY;
        }

        // The texture's top-left is the rectangle's upper-left corner; the pivot is measured from the bottom in y-up terms.
        var origin = new XnaVector2(obj.Pivot.X * texture.Width, (1f - obj.Pivot.Y) * texture.Height);
        var t = image.Tint;
        _batch.Draw(texture, new XnaVector2(position.X, position.Y), null, XnaColor.FromNonPremultiplied(t.R, t.G, t.B, t.A),
            -MathF.Atan2(world.M12, world.M11), origin, new XnaVector2(scaleX, scaleY), SpriteEffects.None, 0f);
    }

    public void DrawText(SceneObject obj, TextLabel text, in Matrix3x2 world)
    {
        SetBlend(additive: false);
        _text.Draw(_batch, text, world, _viewport);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _additiveBlend.Dispose();
    }

    /// <summary>
    /// The background stretched as the canvas is, with texture coordinates running past its edges over the bars:
    /// the clamping sampler repeats the edge pixels outward, so the bars meet the canvas without a seam.
    /// </summary>
    private void DrawBackdrop(int targetWidth, int targetHeight)
    {
        var texture = _pictures.Get(BackgroundPicture, _viewport.CanvasHeight);
        var texelsPerPixelX = texture.Width / (_viewport.CanvasWidth * _viewport.Scale);
        var texelsPerPixelY = texture.Height / (_viewport.CanvasHeight * _viewport.Scale);
        var source = new XnaRectangle(
            (int)MathF.Round(-_viewport.X * texelsPerPixelX),
            (int)MathF.Round(-_viewport.Y * texelsPerPixelY),
            (int)MathF.Round(targetWidth * texelsPerPixelX),
            (int)MathF.Round(targetHeight * texelsPerPixelY));
        Begin(additive: false);
        _batch.Draw(texture, new XnaRectangle(0, 0, targetWidth, targetHeight), source, XnaColor.White);
        _batch.End();
    }

    private void SetBlend(bool additive)
    {
        if (additive == _additive)
        {
            return;
        }

        _batch.End();
        Begin(additive);
    }

    private void Begin(bool additive)
    {
        _additive = additive;
        _batch.Begin(SpriteSortMode.Deferred, additive ? _additiveBlend : BlendState.AlphaBlend,
            SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
    }
}
