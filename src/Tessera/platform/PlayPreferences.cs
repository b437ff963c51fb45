namespace Tessera.Platform;

/// <summary>The player's choices about how the game moves and shows colour; the host sets them, the game reads them as it goes.</summary>
public sealed class PlayPreferences
{
    /// <summary>No turning sunburst and no shake; timings and points are the same.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>A small symbol for each colour on cells and pieces, so nothing rests on colour alone.</summary>
    public bool ColourAid { get; set; }

    /// <summary>
    /// A held piece rides a fifth of the background above the pointer, so a finger does not hide it. Off, it stays
    /// where it was grabbed, under the pointer, as a mouse wants.
    /// </summary>
    public bool LiftHeldPiece { get; set; } = true;
}
