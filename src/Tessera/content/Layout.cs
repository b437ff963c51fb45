using System.Numerics;

namespace Tessera.Content;

/// <summary>Places and sizes on the 1080 by 1920 canvas, origin at the lower-left.</summary>
public static class Layout
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    // From the bottom up: the banner (0 to 170), the buttons (171 to 301), the slots (315 to 585), the board; a
    // waiting five-long piece (294 tall) clears the buttons.
    // The rhombus board reaches about 7% of the container beyond its top and bottom (587 to 1612 with this size),
    // which leaves it clear of the slots below and of the score's digits above (from 1634).
    public static readonly Vector2 BoardCentre = new(540f, 1100f);
    public const float BoardSize = 900f;

    public static readonly Vector2[] Slots = [new(190f, 450f), new(540f, 450f), new(890f, 450f)];
    public const float SlotSize = 270f;

    /// <summary>The calm line that says no waiting piece fits, over the slots.</summary>
    public static readonly Vector2 NoRoomLine = new(540f, 604f);

    public static readonly Vector2 HighScore = new(170f, 1790f);
    public static readonly Vector2 Cup = new(540f, 1790f);
    public const float CupSize = 150f;
    public static readonly Vector2 Score = new(540f, 1668f);

    /// <summary>The speaker control, beside the settings gear the host draws at (110, 1630).</summary>
    public static readonly Vector2 SoundButton = new(206f, 1630f);
    public const float SoundButtonSize = 64f;

    /// <summary>The new-best celebration, over the board's top rows for a moment.</summary>
    public static readonly Vector2 NewBestLine = new(540f, 1500f);
    // The icons ride on the wheel's rim, so the wheel sits in far enough to keep them on the canvas.
    public static readonly Vector2 Wheel = new(905f, 1775f);
    public const float WheelSize = 200f;
    // Above the banner strip: nothing a player needs sits under it.
    public static readonly Vector2 NewGame = new(130f, 236f);
    public static readonly Vector2 Redeal = new(950f, 236f);
    public const float ButtonSize = 130f;
    public const float BannerHeight = 170f;

    /// <summary>The sunburst fades out within this size, so it never meets the canvas' side edges.</summary>
    public const float SunSize = 1080f;
}
