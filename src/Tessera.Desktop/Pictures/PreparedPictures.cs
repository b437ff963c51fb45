using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessera.Desktop.Pictures;

/// <summary>A texture's top level and, one after another in one array, the levels below it, made off the graphics thread.</summary>
internal sealed record PreparedTexture(int Width, int Height, byte[] Pixels, byte[] Mips)
{
    public PreparedTexture(int width, int height, byte[] pixels)
        : this(width, height, pixels, MipLevels.Below(pixels, width, height))
    {
    }
}

/// <summary>Where a picture will be drawn from: a rectangle of one of the prepared textures, or a flat colour.</summary>
internal sealed record PreparedEntry(string Name, int Texture, XnaRectangle Source, XnaColor? FlatColour);

/// <summary>Every picture drawn and packed for one set of sizes, waiting for the graphics device.</summary>
internal sealed record PreparedPictures(Dictionary<string, int> Sides, List<PreparedTexture> Textures, List<PreparedEntry> Entries);
