using System.Numerics;

namespace Tessera.Content;

/// <summary>
/// Where everything sits on the canvas, for a window taller than wide (portrait, the phone's column) or wider than
/// tall (landscape: the board as tall as the window allows, the slots in a column beside it, the rest around).
/// The board, the slots and the pieces keep their sizes in both, so a change of arrangement only moves things.
/// Canvas units, origin at the lower-left, y up.
/// </summary>
public sealed class Arrangement
{
    public const string PortraitName = "portrait";
    public const string LandscapeName = "landscape";

    private Arrangement(string name, Vector2 canvas)
    {
        Name = name;
        Canvas = canvas;
    }

    /// <summary>As written in a replay: "portrait" or "landscape".</summary>
    public string Name { get; }

    public Vector2 Canvas { get; }
    public bool IsLandscape => Name == LandscapeName;

    public Vector2 BoardCentre { get; private init; }
    public Vector2[] Slots { get; private init; } = [];
    public Vector2 NoRoomLine { get; private init; }
    public Vector2 NoRoomSize { get; private init; }
    public float NoRoomTextSize { get; private init; }

    /// <summary>Where the calm line wraps; 0 keeps it on one line.</summary>
    public float NoRoomWrap { get; private init; }
    public Vector2 HighScore { get; private init; }
    public Vector2 Cup { get; private init; }
    public float CupSize { get; private init; }
    public Vector2 Score { get; private init; }
    public Vector2 ScoreSize { get; private init; }
    public Vector2 SoundButton { get; private init; }
    public float SoundButtonSize { get; private init; }
    public Vector2 NewBestLine { get; private init; }
    public Vector2 Wheel { get; private init; }
    public Vector2 NewGame { get; private init; }
    public Vector2 Redeal { get; private init; }

    /// <summary>The strip the house banner shows in: nothing a player needs sits under it.</summary>
    public Vector2 BannerCentre { get; private init; }
    public Vector2 BannerSize { get; private init; }

    /// <summary>Today's column: <see cref="Layout"/>'s places, unchanged.</summary>
    public static Arrangement Portrait { get; } = new(PortraitName, new Vector2(Layout.CanvasWidth, Layout.CanvasHeight))
    {
        BoardCentre = Layout.BoardCentre,
        Slots = Layout.Slots,
        NoRoomLine = Layout.NoRoomLine,
        NoRoomSize = new Vector2(960f, 64f),
        NoRoomTextSize = 46f,
        HighScore = Layout.HighScore,
        Cup = Layout.Cup,
        CupSize = Layout.CupSize,
        Score = Layout.Score,
        ScoreSize = new Vector2(600f, 110f),
        SoundButton = Layout.SoundButton,
        SoundButtonSize = Layout.SoundButtonSize,
        NewBestLine = Layout.NewBestLine,
        Wheel = Layout.Wheel,
        NewGame = Layout.NewGame,
        Redeal = Layout.Redeal,
        BannerCentre = new Vector2(Layout.CanvasWidth / 2f, Layout.BannerHeight / 2f),
        BannerSize = new Vector2(Layout.CanvasWidth, Layout.BannerHeight),
    };

    // 1680 by 1050 (16:10) fills the height of 16:10 and 16:9 windows, so the 900-unit board container is 86% of
    // their height. The rhombus reaches about 63 units past its container at the top and bottom, which still lies
    // on the canvas. The cup stands above every cell's centre, since the lights fly up to it.
    private static readonly Vector2 LandscapeCanvas = new(1680f, 1050f);

    /// <summary>The controls in a column on the left, the board in the middle, the slots and the banner on the right.</summary>
    public static Arrangement Landscape { get; } = new(LandscapeName, LandscapeCanvas)
    {
        BoardCentre = new Vector2(840f, 520f),
        Slots = [new(1485f, 830f), new(1485f, 555f), new(1485f, 280f)],
        NoRoomLine = new Vector2(1485f, 1005f),
        NoRoomSize = new Vector2(380f, 80f),
        NoRoomTextSize = 32f,
        NoRoomWrap = 380f,
        Cup = new Vector2(195f, 985f),
        CupSize = 115f,
        HighScore = new Vector2(195f, 835f),
        Score = new Vector2(195f, 735f),
        ScoreSize = new Vector2(380f, 110f),
        Wheel = new Vector2(195f, 500f),
        NewGame = new Vector2(105f, 250f),
        Redeal = new Vector2(285f, 250f),
        SoundButton = new Vector2(160f, 95f),
        SoundButtonSize = 56f,
        NewBestLine = new Vector2(840f, 880f),
        BannerCentre = new Vector2(1485f, 70f),
        BannerSize = new Vector2(390f, 140f),
    };

    /// <summary>Landscape for a window wider than tall, portrait otherwise.</summary>
    public static Arrangement For(int width, int height) => width > height ? Landscape : Portrait;

    /// <summary>The arrangement of a replay's name, or null for another word.</summary>
    public static Arrangement? Named(string name) => name switch
    {
        PortraitName => Portrait,
        LandscapeName => Landscape,
        _ => null,
    };

    public override string ToString() => Name;
}
