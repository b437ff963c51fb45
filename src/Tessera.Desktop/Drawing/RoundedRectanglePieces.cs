namespace Tessera.Desktop.Drawing;

/// <summary>
/// A rounded rectangle in whole pixels cut into pieces that never overlap, so a translucent card blends once
/// everywhere: three strips and four corner squares, each corner square holding a quarter disc.
/// </summary>
public readonly record struct RoundedRectanglePieces(PixelRectangle Middle, PixelRectangle Left, PixelRectangle Right,
    PixelRectangle TopLeft, PixelRectangle TopRight, PixelRectangle BottomLeft, PixelRectangle BottomRight)
{
    /// <summary>
    /// The pieces of the rectangle from (<paramref name="left"/>, <paramref name="top"/>) to (<paramref name="right"/>,
    /// <paramref name="bottom"/>). The radius is held to half the shorter side in pixels: rounding each on its own
    /// could make it longer than that, and the corners of a pill would then overlap by a row.
    /// </summary>
    public static RoundedRectanglePieces Of(int left, int top, int right, int bottom, int radius)
    {
        var r = Math.Clamp(radius, 0, Math.Min(right - left, bottom - top) / 2);
        var innerLeft = left + r;
        var innerTop = top + r;
        var innerRight = right - r;
        var innerBottom = bottom - r;
        return new RoundedRectanglePieces(
            new PixelRectangle(innerLeft, top, innerRight - innerLeft, bottom - top),
            new PixelRectangle(left, innerTop, r, innerBottom - innerTop),
            new PixelRectangle(innerRight, innerTop, r, innerBottom - innerTop),
            new PixelRectangle(left, top, r, r),
            new PixelRectangle(innerRight, top, r, r),
            new PixelRectangle(left, innerBottom, r, r),
            new PixelRectangle(innerRight, innerBottom, r, r));
    }
}

/// <summary>A rectangle of whole pixels, x right and y down from its top-left corner.</summary>
public readonly record struct PixelRectangle(int X, int Y, int Width, int Height);
