namespace Tessera.Platform;

/// <summary>The player's choices about how the game moves and shows colour; the host sets them, the game reads them as it goes.</summary>
public sealed class PlayPreferences
{
    /// <summary>No turning sunburst and no shake; timings and points are the same.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>A small symbol for each colour on cells and pieces, so nothing rests on colour alone.</summary>
    public bool ColourAid { get; set; }
}
