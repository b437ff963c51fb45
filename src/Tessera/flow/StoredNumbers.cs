using System.Globalization;
using System.Text.Json;

namespace Tessera.Flow;

/// <summary>One number per board kept in the store under a key of its own, as a JSON array in board order.</summary>
public static class StoredNumbers
{
    /// <summary>The same text as <see cref="TextOf"/> as UTF-8 into <paramref name="into"/> (12 bytes a value and 2), without allocating; its length.</summary>
    public static int WriteUtf8(ReadOnlySpan<int> values, Span<byte> into)
    {
        int n = 0;
        into[n++] = (byte)'[';
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0)
                into[n++] = (byte)',';
            values[i].TryFormat(into[n..], out int written, default, CultureInfo.InvariantCulture);
            n += written;
        }
        into[n++] = (byte)']';
        return n;
    }

    public static string TextOf(long[] values)
    {
        var parts = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
            parts[i] = values[i].ToString(CultureInfo.InvariantCulture);
        return "[" + string.Join(",", parts) + "]";
    }

    /// <summary>Reads exactly <paramref name="into"/>'s length of whole numbers, none below <paramref name="minimum"/>.</summary>
    public static bool TryParse(string text, long[] into, long minimum)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() != into.Length)
                return false;
            int i = 0;
            foreach (var item in root.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt64(out long value) || value < minimum)
                    return false;
                into[i++] = value;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
