namespace Tessera.Host.Overlays;

/// <summary>
/// What an overlay may draw later, told once at start, so a window can prepare its glyphs and pictures before it
/// shows them instead of in the frame that first does (the banner's next card, every half minute).
/// </summary>
public interface IDrawingForecast
{
    /// <summary>A text at <paramref name="size"/> canvas units, as <see cref="IOverlayPainter.Text"/> would draw it.</summary>
    void Text(string text, float size, bool bold);

    /// <summary>A picture filling <paramref name="size"/> canvas units, as <see cref="IOverlayPainter.Picture"/> would draw it.</summary>
    void Picture(string name, float size);
}
