using System.Numerics;

namespace Tessera.Content;

/// <summary>Places and sizes on the 1080 by 1920 canvas, origin at the lower-left.</summary>
public static class Layout
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public static readonly Vector2 BoardCentre = new(540f, 1080f);
    public const float BoardSize = 1000f;

    public static readonly Vector2[] Slots = [new(190f, 420f), new(540f, 420f), new(890f, 420f)];
    public const float SlotSize = 330f;

    public static readonly Vector2 HighScore = new(170f, 1790f);
    public static readonly Vector2 Cup = new(540f, 1790f);
    public const float CupSize = 150f;
    public static readonly Vector2 Score = new(540f, 1650f);
    public static readonly Vector2 Wheel = new(920f, 1790f);
    public const float WheelSize = 230f;
    public static readonly Vector2 NewGame = new(140f, 230f);
    public static readonly Vector2 Redeal = new(940f, 230f);
    public const float ButtonSize = 150f;
    public const float BannerHeight = 170f;
}
