using System.IO.Compression;
using System.Text;
using Tessera.Platform;

namespace Tessera.Desktop.Pictures;

/// <summary>
/// The packed, mipmapped pictures of one window size kept whole on disk, so a later start reads one file and
/// uploads it instead of drawing, testing, packing and mipmapping some fifty pictures again. Keyed by every
/// picture's content and size and by the build of the game itself, so a new build packs afresh once; a few of the
/// most recently used are kept, the rest deleted. A large set is kept deflated: the pictures are flat colours and
/// soft gradients over much transparency, so it shrinks some thirty to seventy times (205 MB at 2160x3840 becomes
/// some 3 MB) and a window of any size keeps its pictures within the folder's budget; a small one (15.7 MB at
/// 540x960) is kept as it is, so a later start spends no time inflating it. A damaged file is refused and the
/// pictures are packed again.
/// </summary>
internal sealed class AtlasCache
{
    private const uint Magic = 0x32544154; // "TAT2"
    private const int Kept = 4;

    /// <summary>
    /// Bytes the packed sets may take on disk together, beside the raster files' own budget, so the folder stays
    /// within 64 MB whatever window sizes were used; a set that alone would not fit is not kept at all.
    /// </summary>
    public const long BudgetBytes = 56L * 1024 * 1024;

    /// <summary>A set up to this size is kept as it is; a larger one deflated.</summary>
    public const long RawSetBytes = 24L * 1024 * 1024;

    /// <summary>Workers inflating or deflating textures side by side.</summary>
    private const int Workers = 4;
    private const string Prefix = "atlas-";
    private const string Suffix = ".bin";

    private static readonly Guid Build = typeof(AtlasCache).Assembly.ManifestModule.ModuleVersionId;

    private readonly string? _folder;
    private readonly IDebugLog _log;
    private readonly long _budgetBytes;
    private readonly long _rawSetBytes;
    private int _warned;

    /// <param name="budgetBytes">The budget the folder's sets keep to; smaller in tests.</param>
    /// <param name="rawSetBytes">The largest set kept as it is; smaller in tests.</param>
    public AtlasCache(string? folder, IDebugLog log, long budgetBytes = BudgetBytes, long rawSetBytes = RawSetBytes)
    {
        _folder = folder;
        _log = log;
        _budgetBytes = budgetBytes;
        _rawSetBytes = rawSetBytes;
    }

    /// <summary>True when <paramref name="folder"/> holds packed pictures from an earlier start; a start without likely draws every picture.</summary>
    public static bool HasAny(string? folder)
    {
        try
        {
            return folder is not null && Directory.Exists(folder) && Directory.EnumerateFiles(folder, Prefix + "*" + Suffix).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The key of the pictures <paramref name="names"/> at their sides, from their SVG files' bytes.</summary>
    public static ulong Key(string[] names, Dictionary<string, int> sides, byte[][] files, IReadOnlySet<string> fullWindow)
    {
        var manifest = new StringBuilder();
        manifest.Append(Build).Append('|').Append(SvgRasterizer.Version);
        for (var i = 0; i < names.Length; i++)
        {
            manifest.Append('|').Append(names[i]).Append(':').Append(sides[names[i]]).Append(':')
                .Append(fullWindow.Contains(names[i]) ? 'w' : 'p').Append(':').Append(files[i].Length).Append(':')
                .Append(ContentKey.Of(files[i]));
        }

        return ContentKey.Of(Encoding.UTF8.GetBytes(manifest.ToString()));
    }

    public bool TryLoad(ulong key, out List<PreparedTexture> textures, out List<PreparedEntry> entries)
    {
        textures = [];
        entries = [];
        if (PathFor(key) is not { } path || !File.Exists(path))
        {
            return false;
        }

        byte[]?[] packed;
        try
        {
            using (var file = File.OpenRead(path))
            using (var reader = new BinaryReader(file, Encoding.UTF8))
            {
                var known = reader.ReadUInt32() == Magic && reader.ReadUInt64() == key;
                var kind = known ? reader.ReadByte() : byte.MaxValue;
                if (kind is not (RawSet or DeflatedSet) || !TryRead(reader, file.Length, kind == DeflatedSet, textures, entries, out packed)
                    || reader.ReadUInt32() != Magic || file.Position != file.Length)
                {
                    textures.Clear();
                    entries.Clear();
                    return false;
                }
            }

            // Only once the whole file is read and its sizes are sound: the textures are inflated side by side.
            var read = textures;
            SideBySide.For(packed.Length, Workers, t => Inflate(packed[t]!, read[t].Pixels, read[t].Mips));
            if (!Check(textures, entries))
            {
                textures.Clear();
                entries.Clear();
                return false;
            }

            // Counted as used, so pruning keeps it.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException
                                       or InvalidDataException or AggregateException)
        {
            textures.Clear();
            entries.Clear();
            return false;
        }
    }

    /// <summary>Keeps the pictures, then prunes the folder; a failure costs one log line, once.</summary>
    /// <param name="deflated">Told of each texture once its pixels are read, so they can go.</param>
    public void Store(ulong key, List<PreparedTexture> textures, List<PreparedEntry> entries, Action<PreparedTexture>? deflated = null)
    {
        if (PathFor(key) is not { } path)
        {
            return;
        }

        try
        {
            var raw = Bytes(textures) <= _rawSetBytes;
            var packed = raw ? null : Deflate(textures, deflated);
            if ((packed?.Sum(p => (long)p.Length) ?? Bytes(textures)) > _budgetBytes)
            {
                return;
            }

            Directory.CreateDirectory(_folder!);
            // Written aside and moved into place, so a reader never sees half a file; a start that ends while
            // writing leaves the aside file, which a later prune deletes.
            var temporary = $"{path}.{Environment.ProcessId}{TemporarySuffix}";
            using (var file = File.Create(temporary))
            using (var writer = new BinaryWriter(file, Encoding.UTF8))
            {
                writer.Write(Magic);
                writer.Write(key);
                writer.Write(packed is null ? RawSet : DeflatedSet);
                Write(writer, textures, packed, entries, deflated);
                writer.Write(Magic);
            }

            File.Move(temporary, path, overwrite: true);
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
            {
                _log.Write($"tessera: packed pictures cannot be kept in {_folder} ({e.Message}); they are packed again at each start");
            }
        }
    }

    internal string? PathFor(ulong key) => _folder is null ? null : Path.Combine(_folder, $"{Prefix}{key:x16}{Suffix}");

    private const string TemporarySuffix = ".tmp";
    private const byte RawSet = 0;
    private const byte DeflatedSet = 1;

    private static long Bytes(List<PreparedTexture> textures) => textures.Sum(t => (long)t.Pixels.Length + t.Mips.Length);

    /// <summary>Each texture's pixels and then its levels, deflated; the textures side by side.</summary>
    private static byte[][] Deflate(List<PreparedTexture> textures, Action<PreparedTexture>? deflated)
    {
        var packed = new byte[textures.Count][];
        SideBySide.For(textures.Count, Workers, t =>
        {
            using var memory = new MemoryStream();
            using (var deflate = new ZLibStream(memory, CompressionLevel.Fastest, leaveOpen: true))
            {
                deflate.Write(textures[t].Pixels);
                deflate.Write(textures[t].Mips);
            }

            deflated?.Invoke(textures[t]);
            packed[t] = memory.ToArray();
        });
        return packed;
    }

    /// <summary>Inflates one texture's pixels and levels, which must fill both arrays exactly.</summary>
    private static void Inflate(byte[] packed, byte[] pixels, byte[] mips)
    {
        using var inflate = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        inflate.ReadExactly(pixels);
        inflate.ReadExactly(mips);
        if (inflate.ReadByte() >= 0)
        {
            throw new InvalidDataException("more pixels than the texture holds");
        }
    }

    /// <param name="packed">Each texture deflated; null: the textures as they are, each told to <paramref name="written"/> once written.</param>
    private static void Write(BinaryWriter writer, List<PreparedTexture> textures, byte[][]? packed, List<PreparedEntry> entries,
        Action<PreparedTexture>? written)
    {
        writer.Write(entries.Count);
        foreach (var entry in entries)
        {
            writer.Write(entry.Name);
            writer.Write(entry.Texture);
            writer.Write(entry.Source.X);
            writer.Write(entry.Source.Y);
            writer.Write(entry.Source.Width);
            writer.Write(entry.Source.Height);
            writer.Write(entry.FlatColour is not null);
            writer.Write(entry.FlatColour?.PackedValue ?? 0u);
        }

        writer.Write(textures.Count);
        for (var t = 0; t < textures.Count; t++)
        {
            writer.Write(textures[t].Width);
            writer.Write(textures[t].Height);
            writer.Write(textures[t].Mips.Length);
            if (packed is not null)
            {
                writer.Write(packed[t].Length);
                writer.Write(packed[t]);
                continue;
            }

            writer.Write(textures[t].Pixels.Length + textures[t].Mips.Length);
            writer.Write(textures[t].Pixels);
            writer.Write(textures[t].Mips);
            written?.Invoke(textures[t]);
        }
    }

    /// <param name="packed">Each texture's deflated bytes, to inflate; null for a set kept as it is, read in whole.</param>
    private static bool TryRead(BinaryReader reader, long fileLength, bool deflated, List<PreparedTexture> textures, List<PreparedEntry> entries,
        out byte[]?[] packed)
    {
        packed = [];
        var entryCount = reader.ReadInt32();
        if (entryCount < 0 || entryCount > 4096)
        {
            return false;
        }

        for (var i = 0; i < entryCount; i++)
        {
            var name = reader.ReadString();
            var texture = reader.ReadInt32();
            var source = new Microsoft.Xna.Framework.Rectangle(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
            var flat = reader.ReadBoolean();
            var colour = reader.ReadUInt32();
            entries.Add(new PreparedEntry(name, flat ? -1 : texture, source,
                flat ? new Microsoft.Xna.Framework.Color(colour) : null));
        }

        var textureCount = reader.ReadInt32();
        if (textureCount < 0 || textureCount > 64)
        {
            return false;
        }

        var blobs = new byte[]?[textureCount];
        for (var t = 0; t < textureCount; t++)
        {
            int width = reader.ReadInt32(), height = reader.ReadInt32(), mipsLength = reader.ReadInt32(), storedLength = reader.ReadInt32();
            if (width <= 0 || height <= 0 || width > 16384 || height > 16384
                || (mipsLength != 0 && mipsLength != MipLevels.Length(width, height))
                || storedLength <= 0 || reader.BaseStream.Position + storedLength > fileLength
                || (!deflated && storedLength != (width * height * 4) + mipsLength))
            {
                return false;
            }

            if (deflated)
            {
                blobs[t] = reader.ReadBytes(storedLength);
                textures.Add(new PreparedTexture(width, height, new byte[width * height * 4], new byte[mipsLength]));
            }
            else
            {
                textures.Add(new PreparedTexture(width, height, reader.ReadBytes(width * height * 4), reader.ReadBytes(mipsLength)));
            }
        }

        packed = deflated ? blobs : [];
        return true;
    }

    /// <summary>Every entry drawn from a texture lies within it.</summary>
    private static bool Check(List<PreparedTexture> textures, List<PreparedEntry> entries)
    {
        foreach (var entry in entries)
        {
            if (entry.FlatColour is null && (entry.Texture < 0 || entry.Texture >= textures.Count
                || entry.Source.X < 0 || entry.Source.Y < 0 || entry.Source.Width <= 0 || entry.Source.Height <= 0
                || entry.Source.Right > textures[entry.Texture].Width || entry.Source.Bottom > textures[entry.Texture].Height))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Keeps the most recently used files within the budget; a window resized through many sizes leaves no trail
    /// of them, nor a start that ended while writing its set.
    /// </summary>
    private void Prune()
    {
        CacheFiles.KeepNewest(_folder!, Prefix + "*" + Suffix, Kept, _budgetBytes);
        CacheFiles.DeleteStale(_folder!, Prefix + "*" + Suffix + ".*" + TemporarySuffix, TimeSpan.FromMinutes(10));
    }
}
