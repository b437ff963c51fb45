using System.Numerics;
using Tessera.Engine;

namespace Tessera.Host.Overlays;

/// <summary>Drawing for overlays in canvas units (origin top-left, y down), over the scene and its letterbox.</summary>
public interface IOverlayPainter
{
    /// <summary>The whole window in canvas units (wider or taller than the canvas where the window is letterboxed).</summary>
    (Vector2 TopLeft, Vector2 Size) Window { get; }

    void FillRectangle(Vector2 topLeft, Vector2 size, Rgba8 colour);

    /// <summary>A card: a rectangle whose corners are quarter circles of <paramref name="radius"/>, edges smooth.</summary>
    void FillRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Rgba8 colour);

    void FillCircle(Vector2 centre, float radius, Rgba8 colour);

    /// <summary>
    /// One of the game's pictures by name (as in content/pictures), tinted, filling <paramref name="size"/> around
    /// <paramref name="centre"/>; a square one keeps its shape where the frame is shorter down than across, as circles do.
    /// </summary>
    void Picture(string name, Vector2 centre, Vector2 size, Rgba8 tint);

    /// <summary>
    /// A ring of <paramref name="thickness"/> centred on <paramref name="radius"/>, or the part of it from twelve o'clock
    /// clockwise that <paramref name="fraction"/> (0 to 1) gives, with round ends. Drawn as overlapping round stamps:
    /// use an opaque colour.
    /// </summary>
    void Ring(Vector2 centre, float radius, float thickness, Rgba8 colour, float fraction = 1f);

    /// <summary>One line of text, its vertical centre on <paramref name="anchor"/>, aligned on it horizontally.</summary>
    void Text(string text, Vector2 anchor, float size, Rgba8 colour, TextAlign align = TextAlign.Center, bool bold = false);
}
