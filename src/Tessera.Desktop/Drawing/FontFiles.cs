/*
 * Groups a folder's .ttf and .otf files by the part of the name after the last hyphen and returns
 * one path, or null, for each face.
 */
namespace Tessera.Desktop.Drawing;

/// <summary>Picks the Regular and Bold faces among the font files of a folder by their names.</summary>
public static class FontFiles
{
    public static (string? Regular, string? Bold) Pick(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return (null, null);
        }

        string? regular = null, bold = null, other = null;
        var files = Directory.GetFiles(folder);
        // GetFiles promises no order; sorting decides which file wins when several match, since
        // ??= keeps the first.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var extension = Path.GetExtension(file);
            if (!extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !extension.Equals(".otf", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var name = Path.GetFileNameWithoutExtension(file);
            // Without a hyphen LastIndexOf gives -1, so the slice starts at 0 and the whole name
            // is the style.
            var style = name[(name.LastIndexOf('-') + 1)..];
            if (style.Equals("Bold", StringComparison.OrdinalIgnoreCase))
            {
                bold ??= file;
            }
            else if (style.Equals("Regular", StringComparison.OrdinalIgnoreCase))
            {
                regular ??= file;
            }
            else
            {
                other ??= file;
            }
        }

        // A folder with only Foo-Italic.ttf yields it as Regular; Bold gets no such fallback and
        // stays null.
        return (regular ?? other, bold);
    }
}
