using System.Numerics;
using Tessera.Engine;

namespace Tessera.Desktop.Overlays;

/// <summary>Drawing for overlays in canvas units (origin top-left, y down), over the scene and its letterbox.</summary>
public interface IOverlayPainter
{
    /// <summary>The whole window in canvas units (wider or taller than the canvas where the window is letterboxed).</summary>
    (Vector2 TopLeft, Vector2 Size) Window { get; }

    void FillRectangle(Vector2 topLeft, Vector2 size, Rgba8 colour);

    /// <summary>One line of text, its vertical centre on <paramref name="anchor"/>, aligned on it horizontally.</summary>
    void Text(string text, Vector2 anchor, float size, Rgba8 colour, TextAlign align = TextAlign.Center, bool bold = false);
}
