using System.Numerics;

namespace Tessera.Host.Overlays;

/// <summary>
/// Where the overlays' own units (the portrait canvas they were drawn for, 1080 by 1920, origin top-left, y down)
/// lie on the canvas: across by <see cref="Scale"/>, down by <see cref="VerticalScale"/>, moved by
/// <see cref="Offset"/>. Texts take <see cref="Scale"/>; circles, rings and square pictures keep their shape at the
/// smaller of the two, so they fit where they were laid out. Identity in
/// portrait; in landscape the cards keep their portrait width, so their texts keep their portrait size, and stand
/// closer together down the short window.
/// </summary>
public readonly record struct OverlayFrame(Vector2 Offset, float Scale, float VerticalScale)
{
    public static OverlayFrame Identity { get; } = new(Vector2.Zero, 1f, 1f);

    private Vector2 Scales => new(Scale, VerticalScale);

    /// <summary>A point of the overlays' units on the canvas (origin top-left, y down).</summary>
    public Vector2 ToCanvas(Vector2 overlay) => Offset + (overlay * Scales);

    /// <summary>A canvas point (origin top-left, y down) in the overlays' units.</summary>
    public Vector2 ToOverlay(Vector2 canvas) => (canvas - Offset) / Scales;

    /// <summary>A box's size of the overlays' units on the canvas.</summary>
    public Vector2 SizeToCanvas(Vector2 overlay) => overlay * Scales;

    /// <summary>A size on the canvas in the overlays' units.</summary>
    public Vector2 SizeToOverlay(Vector2 canvas) => canvas / Scales;

    /// <summary>The overlays' middle (540, 960) on the canvas' middle, <paramref name="scale"/> across and <paramref name="verticalScale"/> down.</summary>
    public static OverlayFrame Centred(Vector2 canvas, float scale, float verticalScale) =>
        new((canvas / 2f) - (new Vector2(540f * scale, 960f * verticalScale)), scale, verticalScale);
}
