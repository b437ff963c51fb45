using Tessera.Desktop.Pictures;
using Tessera.Host.Overlays;

namespace Tessera.Desktop.Drawing;

/// <summary>What the overlays foresee drawing, made ready ahead: their glyphs join the glyph work, their pictures are drawn on a worker.</summary>
public sealed class OverlayForecast : IDrawingForecast
{
    private readonly GlyphWork _glyphs;
    private readonly PictureCache _pictures;
    private readonly float _scale;

    /// <param name="scale">Window pixels per canvas unit.</param>
    public OverlayForecast(GlyphWork glyphs, PictureCache pictures, float scale)
    {
        _glyphs = glyphs;
        _pictures = pictures;
        _scale = scale;
    }

    public void Text(string text, float size, bool bold) => _glyphs.Add(text, GlyphWork.PixelsFor(size, _scale), bold);

    public void Picture(string name, float size) => _pictures.Foresee(name, size);
}
