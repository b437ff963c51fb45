using System.Numerics;

namespace Tessera.Host.Overlays;

/// <summary>
/// Where the overlays' own units (the portrait canvas they were drawn for, 1080 by 1920, origin top-left, y down)
/// lie on the canvas: scaled by <see cref="Scale"/> and moved by <see cref="Offset"/>. Identity in portrait; in
/// landscape the cards stand in the middle at a size that fits the window's height.
/// </summary>
public readonly record struct OverlayFrame(Vector2 Offset, float Scale)
{
    public static OverlayFrame Identity { get; } = new(Vector2.Zero, 1f);

    /// <summary>A point of the overlays' units on the canvas (origin top-left, y down).</summary>
    public Vector2 ToCanvas(Vector2 overlay) => Offset + (overlay * Scale);

    /// <summary>A canvas point (origin top-left, y down) in the overlays' units.</summary>
    public Vector2 ToOverlay(Vector2 canvas) => (canvas - Offset) / Scale;

    /// <summary>The overlays' middle (540, 960) on the canvas' middle, at <paramref name="scale"/>.</summary>
    public static OverlayFrame Centred(Vector2 canvas, float scale) =>
        new((canvas / 2f) - (new Vector2(540f, 960f) * scale), scale);
}
