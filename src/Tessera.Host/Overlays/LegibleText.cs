namespace Tessera.Host.Overlays;

/// <summary>
/// The smallest text size the portrait canvas may use. A size is the font's em; Montserrat's capitals are 0.7 of it,
/// so 32 units give 11.2 window pixels of capitals in a 540x960 window and 8.2 in a 400x700 one.
/// </summary>
public static class LegibleText
{
    public const float Smallest = 32f;

    /// <summary>Montserrat's cap height, in ems.</summary>
    public const float CapHeight = 0.7f;
}
