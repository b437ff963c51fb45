using System.Text;
using SkiaSharp;

namespace Tessera.Desktop.Pictures;

/// <summary>
/// A folder's SVG pictures parsed ahead, at development time, into Skia's own recorded drawings
/// (<see cref="FileName"/> beside them), so a start with no packed pictures cached draws them without loading
/// the SVG renderer, whose parser alone costs a first start some 150 ms and 28 MB. A drawing counts only for the
/// exact file it was made from, under the Skia version that made it; any other file is drawn from its SVG, and
/// so is every file of a bake that is not whole.
/// </summary>
/// <remarks>
/// The file: "TBK2", the Skia version, the count, then for each picture its name, the length and content key of
/// its SVG file, the content key of its recorded drawing and the drawing, and "TBK2" again. Numbers are
/// little-endian, strings length-prefixed UTF-8 (as <see cref="BinaryWriter"/> writes them).
/// </remarks>
public sealed class BakedPictures
{
    public const string FileName = "baked.skpics";

    private const uint Magic = 0x324B4254; // "TBK2"

    private readonly Dictionary<string, Entry> _entries;
    private readonly byte[] _bytes;

    private BakedPictures(byte[] bytes, Dictionary<string, Entry> entries)
    {
        _bytes = bytes;
        _entries = entries;
    }

    /// <summary>The Skia version a drawing must have been recorded by.</summary>
    public static string SkiaVersion => SkiaSharpVersion.Native.ToString();

    private readonly record struct Entry(int SvgLength, ulong SvgKey, int Offset, int Length);

    /// <summary>The folder's baked drawings; null when there are none or the file is not whole (why, in <paramref name="problem"/>).</summary>
    public static BakedPictures? Read(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        var baked = Parse(bytes);
        if (baked is null)
        {
            problem = "the file is damaged or from another Skia version";
        }

        return baked;
    }

    /// <summary>The drawing made from exactly <paramref name="svgFile"/> under this Skia version; null when there is none.</summary>
    public SKPicture? TryLoad(string name, byte[] svgFile) =>
        TryGetEntry(name, svgFile, out var entry) ? SKPicture.Deserialize(_bytes.AsSpan(entry.Offset, entry.Length)) : null;

    /// <summary>Whether a drawing made from exactly <paramref name="svgFile"/> is here.</summary>
    public bool Has(string name, byte[] svgFile) => TryGetEntry(name, svgFile, out _);

    private bool TryGetEntry(string name, byte[] svgFile, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(svgFile);
        return _entries.TryGetValue(name, out entry) && entry.SvgLength == svgFile.Length
            && entry.SvgKey == ContentKey.Of(svgFile);
    }

    /// <summary>Writes <paramref name="pictures"/>, each recorded from its SVG file, as a folder's <see cref="FileName"/> at <paramref name="path"/>.</summary>
    public static void Write(string path, IReadOnlyList<(string Name, byte[] SvgFile, SKPicture Picture)> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        using var output = new MemoryStream();
        using (var writer = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(SkiaVersion);
            writer.Write(pictures.Count);
            foreach (var (name, svgFile, picture) in pictures)
            {
                using var data = picture.Serialize();
                writer.Write(name);
                writer.Write(svgFile.Length);
                writer.Write(ContentKey.Of(svgFile));
                writer.Write(ContentKey.Of(data.AsSpan()));
                writer.Write(checked((int)data.Size));
                writer.Write(data.AsSpan());
            }

            writer.Write(Magic);
        }

        File.WriteAllBytes(path, output.ToArray());
    }

    private static BakedPictures? Parse(byte[] bytes)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (reader.ReadUInt32() != Magic || reader.ReadString() != SkiaVersion)
            {
                return null;
            }

            var count = reader.ReadInt32();
            if (count < 0 || count > bytes.Length)
            {
                return null;
            }

            var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = reader.ReadString();
                var svgLength = reader.ReadInt32();
                var svgKey = reader.ReadUInt64();
                var drawingKey = reader.ReadUInt64();
                var length = reader.ReadInt32();
                var offset = (int)reader.BaseStream.Position;
                // A drawing is checked whole here: a damaged one could otherwise draw other pixels without a word.
                if (length < 0 || length > bytes.Length - offset || ContentKey.Of(bytes.AsSpan(offset, length)) != drawingKey)
                {
                    return null;
                }

                entries[name] = new Entry(svgLength, svgKey, offset, length);
                reader.BaseStream.Position = offset + length;
            }

            return reader.ReadUInt32() == Magic && reader.BaseStream.Position == bytes.Length ? new BakedPictures(bytes, entries) : null;
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            // Cut short (EndOfStreamException), or a string length out of range (IOException) or not a number
            // (FormatException): damage like any other.
            return null;
        }
    }
}
