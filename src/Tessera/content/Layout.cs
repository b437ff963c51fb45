using System.Numerics;

namespace Tessera.Content;

/// <summary>Places and sizes on the 1080 by 1920 canvas, origin at the lower-left.</summary>
public static class Layout
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    // The rhombus board reaches about 7% of the container beyond its top and bottom; this size leaves it clear
    // of the score above and the slots below.
    public static readonly Vector2 BoardCentre = new(540f, 1080f);
    public const float BoardSize = 920f;

    public static readonly Vector2[] Slots = [new(190f, 425f), new(540f, 425f), new(890f, 425f)];
    public const float SlotSize = 300f;

    /// <summary>The calm line that says no waiting piece fits, over the slots.</summary>
    public static readonly Vector2 NoRoomLine = new(540f, 612f);

    public static readonly Vector2 HighScore = new(170f, 1790f);
    public static readonly Vector2 Cup = new(540f, 1790f);
    public const float CupSize = 150f;
    public static readonly Vector2 Score = new(540f, 1650f);

    /// <summary>The new-best celebration, under the score and above the board.</summary>
    public static readonly Vector2 NewBestLine = new(540f, 1572f);
    // The icons ride on the wheel's rim, so the wheel sits in far enough to keep them on the canvas.
    public static readonly Vector2 Wheel = new(905f, 1775f);
    public const float WheelSize = 200f;
    // Above the banner strip: nothing a player needs sits under it.
    public static readonly Vector2 NewGame = new(130f, 250f);
    public static readonly Vector2 Redeal = new(950f, 250f);
    public const float ButtonSize = 140f;
    public const float BannerHeight = 170f;
}
