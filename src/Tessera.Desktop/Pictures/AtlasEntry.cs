using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessera.Desktop.Pictures;

/// <summary>Where a picture is drawn from: a rectangle of a texture, or a flat colour for a picture of one colour.</summary>
public sealed class AtlasEntry
{
    public AtlasEntry(Texture2D texture, XnaRectangle source, XnaColor? flatColour, int generation)
    {
        Texture = texture;
        Source = source;
        FlatColour = flatColour;
        Generation = generation;
    }

    public Texture2D Texture { get; }
    public XnaRectangle Source { get; }

    /// <summary>Set for a picture of one colour (premultiplied): drawn from a white patch, this colour times the tint.</summary>
    public XnaColor? FlatColour { get; }

    public int Generation { get; }
}
