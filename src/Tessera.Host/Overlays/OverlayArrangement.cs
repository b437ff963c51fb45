using System.Numerics;
using Tessera.Content;

namespace Tessera.Host.Overlays;

/// <summary>
/// Where the host's overlays go in an arrangement of the scene, in the overlays' own units: the frame the cards
/// stand in, the settings gear's place, and the banner's strip (which the scene leaves clear).
/// </summary>
public sealed record OverlayArrangement(OverlayFrame Frame, Vector2 GearCentre, Vector2 BannerTopLeft, Vector2 BannerSize)
{
    public static OverlayArrangement Portrait { get; } = new(OverlayFrame.Identity, SettingsCard.GearCentre,
        Advertising.HouseAdvertisingOverlay.BannerTopLeft, Advertising.HouseAdvertisingOverlay.BannerSize);

    // Down the landscape canvas the cards take 0.68 of their portrait height, so the tallest (the leaderboards, from
    // 240 to 1660) fits; across they keep their portrait width, so every text keeps its portrait size: 32 units are
    // 11.5 pixels of capitals in a 960x540 window, where at 0.68 they were 7.8.
    private static readonly OverlayFrame LandscapeFrame = OverlayFrame.Centred(Arrangement.Landscape.Canvas, 1f, 0.68f);

    /// <summary>The gear at the foot of the controls' column, the banner in the strip below the slots.</summary>
    public static OverlayArrangement Landscape { get; } = FromCanvas(LandscapeFrame, new Vector2(80f, Arrangement.Landscape.Canvas.Y - 95f),
        Arrangement.Landscape.BannerCentre, Arrangement.Landscape.BannerSize, Arrangement.Landscape.Canvas.Y);

    // How a recording made before the cards kept their width saw them: at 0.68 both ways, so its presses land where they did.
    private static readonly OverlayFrame NarrowLandscapeFrame = OverlayFrame.Centred(Arrangement.Landscape.Canvas, 0.68f, 0.68f);

    /// <summary>The landscape cards of a replay recorded before they kept their portrait width.</summary>
    public static OverlayArrangement NarrowLandscape { get; } = FromCanvas(NarrowLandscapeFrame, new Vector2(80f, Arrangement.Landscape.Canvas.Y - 95f),
        Arrangement.Landscape.BannerCentre, Arrangement.Landscape.BannerSize, Arrangement.Landscape.Canvas.Y);

    /// <param name="fullWidthCards">False for a replay whose landscape cards stood at 0.68 of their portrait size.</param>
    public static OverlayArrangement For(Arrangement arrangement, bool fullWidthCards = true) =>
        !arrangement.IsLandscape ? Portrait : fullWidthCards ? Landscape : NarrowLandscape;

    /// <param name="gear">The gear's centre on the canvas, origin top-left, y down.</param>
    /// <param name="bannerCentre">The banner strip's centre as the scene has it, y up.</param>
    private static OverlayArrangement FromCanvas(OverlayFrame frame, Vector2 gear, Vector2 bannerCentre, Vector2 bannerSize, float canvasHeight)
    {
        // The banner card sits inside its strip with the same margin as in portrait.
        var margin = new Vector2(10f, 10f);
        var stripTopLeft = new Vector2(bannerCentre.X - (bannerSize.X / 2f), canvasHeight - bannerCentre.Y - (bannerSize.Y / 2f)) + margin;
        var topLeft = frame.ToOverlay(stripTopLeft);
        var size = frame.SizeToOverlay(bannerSize - (2f * margin));
        return new OverlayArrangement(frame, frame.ToOverlay(gear), topLeft, size);
    }
}
