using System.Globalization;
using System.Text;

namespace Tessera.Online;

/// <summary>The names shown on the world's boards: 1 to 24 printable characters, not starting or ending with a space.</summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    /// <summary>Null when <paramref name="name"/> is fit to show; else why not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }

        if (name.Trim().Length != name.Length)
        {
            return "the name starts or ends with a space";
        }

        var length = 0;
        var rest = name.AsSpan();
        while (!rest.IsEmpty)
        {
            // A lone surrogate is no character a player typed.
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done || !Shows(rune))
            {
                return "the name holds a character that cannot be shown";
            }

            rest = rest[used..];
            length++;
        }

        return length > MaxLength ? $"the name is longer than {MaxLength} characters" : null;
    }

    private static bool Shows(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
}
