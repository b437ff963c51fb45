using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tessera.Desktop.Pictures;

/// <summary>
/// The size an SVG file declares on its root (plain numbers of pixels for its width and height), which is the size
/// its drawing is made at: read off the text, so a start that finds its pictures packed on disk loads no SVG
/// renderer (and no Skia) just to learn the size of those with a texture of their own.
/// </summary>
internal static partial class SvgDeclaredSize
{
    /// <summary>The declared width and height; null where the root says anything else (units, percentages, none), for the renderer to answer.</summary>
    public static (float Width, float Height)? Of(byte[] svgFile)
    {
        ArgumentNullException.ThrowIfNull(svgFile);
        // The root comes first, after a declaration and comments at most.
        var text = Encoding.UTF8.GetString(svgFile, 0, Math.Min(svgFile.Length, 4096));
        var root = Root().Match(text);
        // Nothing but an XML declaration before it: a comment or a doctype could hide another root.
        if (!root.Success || !Prologue().IsMatch(text[..root.Index]))
        {
            return null;
        }

        return Length(root.Groups[1].Value, "width") is { } width && Length(root.Groups[1].Value, "height") is { } height
            ? (width, height)
            : null;
    }

    private static float? Length(string attributes, string name)
    {
        var found = Attribute().Matches(attributes).FirstOrDefault(m => m.Groups[1].Value == name);
        if (found is null)
        {
            return null;
        }

        var value = found.Groups[2].Value.Trim();
        if (value.EndsWith("px", StringComparison.Ordinal))
        {
            value = value[..^2];
        }

        return float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var length) && length > 0 && float.IsFinite(length)
            ? length
            : null;
    }

    [GeneratedRegex("""^\uFEFF?\s*(<\?xml[^>]*\?>)?\s*$""")]
    private static partial Regex Prologue();

    [GeneratedRegex("""<svg(\s[^>]*)>""")]
    private static partial Regex Root();

    [GeneratedRegex("""\s([A-Za-z_:][-\w:.]*)\s*=\s*["']([^"']*)["']""")]
    private static partial Regex Attribute();
}
