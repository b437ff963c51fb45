using Tessera.Engine;

namespace Tessera.Content;

/// <summary>Colours of the scene: the six piece colours and the accents.</summary>
/// <remarks>
/// Piece colours, chosen to stay apart for colour-blind players: red #F61507, lime #C3F24E,
/// aqua #3BFFD1, steel blue #58AECC, violet #9A5CFF, salmon #FF6F80.
/// Smallest pairwise CIEDE2000 difference, simulated with Machado et al. (2009) at full severity
/// on linear sRGB: normal 20.8 (red/salmon), protanopia 19.5 (blue/violet),
/// deuteranopia 15.8 (blue/violet), tritanopia 17.1 (red/salmon).
/// All have CIELAB L* of 52 or more so they read on the dark blue background.
/// </remarks>
public static class Palette
{
    public static readonly Rgba8[] TileColors =
    [
        new(246, 21, 7, 255),
        new(195, 242, 78, 255),
        new(59, 255, 209, 255),
        new(88, 174, 204, 255),
        new(154, 92, 255, 255),
        new(255, 111, 128, 255),
    ];

    /// <summary>Buttons and counters.</summary>
    public static readonly Rgba8 Amber = new(254, 185, 22, 255);

    /// <summary>The selected mode on the wheel.</summary>
    public static readonly Rgba8 Lime = new(139, 210, 15, 255);

    /// <summary>A spent control: the re-deal button with no re-deal left.</summary>
    public static readonly Rgba8 Grey = new(100, 100, 100, 255);

    /// <summary>A free board cell: white, mostly transparent, so the empty board reads as faint glass.</summary>
    public static readonly Rgba8 FreeCell = new(255, 255, 255, 50);
}
