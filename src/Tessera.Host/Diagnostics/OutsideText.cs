using System.Globalization;
using System.Text;

namespace Tessera.Host.Diagnostics;

/// <summary>
/// Text that came from outside the game (a settings value, a replay's line, a name in the file) made fit for one
/// line of the log or the terminal: control, format and line-separator characters are written as \uXXXX, so no
/// value can end a line, start a forged one or send the terminal an escape sequence; a long value is clipped.
/// </summary>
public static class OutsideText
{
    /// <summary>How many characters of a value a log line shows by default.</summary>
    public const int DefaultLongest = 120;

    /// <summary>The value escaped and, past <paramref name="longest"/> characters, clipped with "...".</summary>
    public static string Shown(string? text, int longest = DefaultLongest)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(Math.Min(text.Length, longest) + 8);
        var shown = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (shown >= longest)
            {
                builder.Append("...");
                break;
            }

            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
            }
            else if (IsUnsafe(c))
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                builder.Append(c);
            }

            shown++;
        }

        return builder.ToString();
    }

    private static bool IsUnsafe(char c) =>
        char.IsSurrogate(c)
        || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
