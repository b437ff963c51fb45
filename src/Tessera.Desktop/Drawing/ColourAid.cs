using System.Numerics;
using Tessera.Engine;
using Tessera.Platform;

namespace Tessera.Desktop.Drawing;

/// <summary>
/// Which symbol, if any, goes on a drawn picture: while the player has the colour aid on, every occupied cell and
/// piece element (a full-cell picture in one of the six piece colours) carries the symbol of its colour, so no
/// information rests on hue alone.
/// </summary>
public sealed class ColourAid
{
    public const string SymbolPrefix = "aid_";

    private readonly PlayPreferences _preferences;
    private readonly Picture[] _cellPictures;
    private readonly Rgba8[] _colours;
    private readonly Picture _triangle;
    private readonly string[] _symbols;

    /// <param name="cellPictures">The occupied-cell picture of each board, which cells and piece elements show.</param>
    /// <param name="colours">The piece colours, in the order of the symbols aid_0 to aid_5.</param>
    public ColourAid(PlayPreferences preferences, Picture[] cellPictures, Rgba8[] colours)
    {
        _preferences = preferences;
        _cellPictures = cellPictures;
        _colours = colours;
        _triangle = cellPictures.Length > 2 ? cellPictures[2] : cellPictures[0];
        _symbols = new string[colours.Length];
        for (int i = 0; i < colours.Length; i++)
            _symbols[i] = SymbolPrefix + i;
    }

    /// <summary>The symbol's picture name for an image, or null; <paramref name="offset"/> is where it sits from the picture's centre in its own units.</summary>
    public string? SymbolFor(ImagePart image, float height, out Vector2 offset)
    {
        offset = Vector2.Zero;
        if (!_preferences.ColourAid || image.Picture is not { } picture || image.Tint.A < 24 || !IsCell(picture))
            return null;
        var tint = image.Tint;
        for (int i = 0; i < _colours.Length; i++)
        {
            var c = _colours[i];
            if (c.R == tint.R && c.G == tint.G && c.B == tint.B)
            {
                // A triangle's middle lies toward its base, as its contact circle does.
                if (ReferenceEquals(picture, _triangle))
                    offset = new Vector2(0f, -height / 5.4f);
                return _symbols[i];
            }
        }
        return null;
    }

    private bool IsCell(Picture picture)
    {
        for (int i = 0; i < _cellPictures.Length; i++)
        {
            if (ReferenceEquals(_cellPictures[i], picture))
                return true;
        }
        return false;
    }
}
