/*
 * Checks the cache that stores packed textures and their entries in one file per key, so a later
 * start can load them instead of packing again. The basic tests store a small sample set and read
 * it back, with or without damaging the file in between. Storing also prunes the folder by last
 * write time, which a load refreshes, so the pruning tests set file times by hand. The last test
 * runs the program twice on one cache folder and compares the screenshots.
 */
using Microsoft.Xna.Framework;
using Tessera.Desktop.Pictures;
using Tessera.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>The packed pictures kept whole between starts: read back exactly, refused when damaged, a few kept.</summary>
public sealed class AtlasCacheTests
{
    private readonly ITestOutputHelper _output;

    public AtlasCacheTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Covers several forms of entry: a name starting with a null character, regions on either
    /// texture, and one with no texture (-1) but a colour. The region "cell" ends exactly at the
    /// right and bottom edges of the 8 x 4 texture.
    /// </summary>
    private static (List<PreparedTexture> Textures, List<PreparedEntry> Entries) Sample()
    {
        return (
            [new PreparedTexture(8, 4, Pixels(8 * 4 * 4, 1)), new PreparedTexture(2, 2, Pixels(2 * 2 * 4, 2))],
            [
                new PreparedEntry("\u0000white", 0, new Rectangle(0, 0, 2, 2), null),
                new PreparedEntry("cell", 0, new Rectangle(2, 0, 6, 4), null),
                new PreparedEntry("background", 1, new Rectangle(0, 0, 2, 2), null),
                new PreparedEntry("dim", -1, default, new Color(1, 2, 3, 200)),
            ]);
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each call, so a test can build the expected pixels anew
    /// instead of keeping them.
    /// </summary>
    private static byte[] Pixels(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_is_stored_reads_back_texel_for_texel_and_entry_for_entry(bool deflated)
    {
        using var temp = new TempFolder();
        // A limit of 0 makes the cache deflate even this tiny set; the default limit leaves it
        // raw, so both forms of the file are covered.
        var cache = new AtlasCache(temp.File("cache"), new ListLog(), rawSetBytes: deflated ? 0 : AtlasCache.RawSetBytes);
        var (textures, entries) = Sample();
        cache.Store(42, textures, entries);

        Assert.True(cache.TryLoad(42, out var readTextures, out var readEntries));
        Assert.Equal(entries, readEntries);
        Assert.Equal(textures.Count, readTextures.Count);
        for (var t = 0; t < textures.Count; t++)
        {
            Assert.Equal((textures[t].Width, textures[t].Height), (readTextures[t].Width, readTextures[t].Height));
            Assert.Equal(textures[t].Pixels, readTextures[t].Pixels);
            Assert.Equal(textures[t].Mips, readTextures[t].Mips);
        }

        Assert.False(cache.TryLoad(43, out _, out _));
    }

    public static TheoryData<string, bool> Damages()
    {
        var damages = new TheoryData<string, bool>();
        foreach (var damage in new[] { "empty", "header only", "cut in the pixels", "cut before the end mark", "a texture's size", "another key", "an entry past its texture", "a byte more", "another kind of set" })
        {
            damages.Add(damage, false);
            damages.Add(damage, true);
        }

        // Only deflated bytes carry a check of their own; a set kept as it is has its sizes and marks alone.
        damages.Add("deflated pixels changed", true);
        return damages;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_so_the_pictures_are_packed_again(string damage, bool deflated)
    {
        using var temp = new TempFolder();
        var cache = new AtlasCache(temp.File("cache"), new ListLog(), rawSetBytes: deflated ? 0 : AtlasCache.RawSetBytes);
        var (textures, entries) = Sample();
        if (damage == "an entry past its texture")
        {
            // Moved from x 2 to x 4, the 6 wide region ends at 10 in a texture 8 wide. The file is
            // then written whole, so the refusal has to come from checking the entry against its
            // texture.
            entries[1] = entries[1] with { Source = new Rectangle(4, 0, 6, 4) };
        }

        var path = cache.PathFor(42)!;
        cache.Store(42, textures, entries);
        var bytes = File.ReadAllBytes(path);
        // The first texture's sizes follow the entries: width 8, height 4, then its levels' length and its deflated bytes.
        var firstWidth = bytes.AsSpan().IndexOf((byte[])[8, 0, 0, 0, 4, 0, 0, 0]);
        var firstPacked = firstWidth + 16;
        // The fixed offsets count from the file's start: the key lies in bytes 4 to 11, the header
        // cut keeps the first 12 bytes, and byte 12 marks the kind of set. Patching the key to 41
        // leaves the file under the name for 42, so the key inside has to be checked as well.
        bytes = damage switch
        {
            "empty" => [],
            "header only" => bytes[..12],
            "cut in the pixels" => bytes[..(bytes.Length - 30)],
            "cut before the end mark" => bytes[..(bytes.Length - 2)],
            "a texture's size" => Patched(bytes, firstWidth, 9),
            "deflated pixels changed" => Flipped(bytes, firstPacked + 6),
            "another key" => Patched64(bytes, 4, 41),
            "another kind of set" => Flipped(bytes, 12),
            "a byte more" => [.. bytes, 0],
            _ => bytes,
        };
        File.WriteAllBytes(path, bytes);

        // A refusal gives empty lists, not the part read before the damage was met.
        Assert.False(cache.TryLoad(42, out var readTextures, out var readEntries));
        Assert.Empty(readTextures);
        Assert.Empty(readEntries);
    }

    private static byte[] Patched(byte[] bytes, int at, int value)
    {
        BitConverter.GetBytes(value).CopyTo(bytes, at);
        return bytes;
    }

    private static byte[] Flipped(byte[] bytes, int at)
    {
        // An exclusive or with a value other than zero changes the byte whatever it held.
        bytes[at] ^= 0x5a;
        return bytes;
    }

    private static byte[] Patched64(byte[] bytes, int at, ulong value)
    {
        BitConverter.GetBytes(value).CopyTo(bytes, at);
        return bytes;
    }

    [Fact]
    public void Only_the_most_recently_used_files_are_kept()
    {
        using var temp = new TempFolder();
        var folder = temp.File("cache");
        var cache = new AtlasCache(folder, new ListLog());
        var (textures, entries) = Sample();
        for (var key = 1UL; key <= 6; key++)
        {
            cache.Store(key, textures, entries);
            // Backdates the files from 9 minutes for key 1 to 4 minutes for key 6, a clear order
            // that writes moments apart might not give. Loading 1 after storing 2 marks it as just
            // used, so later stores drop 2 and then 3, and four files remain.
            File.SetLastWriteTimeUtc(cache.PathFor(key)!, DateTime.UtcNow.AddMinutes((int)key - 10));
            if (key == 2)
            {
                // Read again just now: counted as used.
                Assert.True(cache.TryLoad(1, out _, out _));
            }
        }

        var kept = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order().ToArray();
        string[] expected = [.. new ulong[] { 1, 4, 5, 6 }.Select(k => Path.GetFileName(cache.PathFor(k)!))];
        Assert.Equal(expected, kept);
    }

    [Fact]
    public void The_folder_keeps_the_newest_sets_that_fit_its_budget_and_none_too_large_alone()
    {
        using var temp = new TempFolder();
        var folder = temp.File("cache");
        // Random pixels do not deflate: each set takes about its raw size, some 20 kB.
        static List<PreparedTexture> Noise(int seed) => [new PreparedTexture(64, 64, Pixels(64 * 64 * 4, seed), Pixels((int)MipLevels.Length(64, 64), seed + 1))];
        var cache = new AtlasCache(folder, new ListLog(), budgetBytes: 50_000, rawSetBytes: 0);
        var (_, entries) = Sample();
        // The noise sets have a single texture, so the one entry kept must name texture 0.
        entries = [entries[0] with { Source = new Rectangle(0, 0, 2, 2) }];
        for (var key = 1UL; key <= 3; key++)
        {
            // The base pixels are 64 x 64 x 4 = 16,384 bytes a set; with the smaller levels two
            // sets stay under 50,000 and a third goes over, so the oldest is dropped.
            cache.Store(key, Noise((int)key), entries);
            File.SetLastWriteTimeUtc(cache.PathFor(key)!, DateTime.UtcNow.AddMinutes((int)key - 10));
        }

        Assert.Equal(["2", "3"], Kept());
        Assert.True(Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length) <= 50_000);

        // A set larger than the budget alone is not kept, and leaves the others.
        cache.Store(4, [new PreparedTexture(128, 128, Pixels(128 * 128 * 4, 9), Pixels((int)MipLevels.Length(128, 128), 10))], entries);
        // At 128 x 128 x 4 = 65,536 bytes the base pixels alone pass the budget.
        Assert.Equal(["2", "3"], Kept());
        Assert.True(cache.TryLoad(3, out var read, out _));
        Assert.Equal(Noise(3)[0].Pixels, read[0].Pixels);

        string[] Kept() => [.. new ulong[] { 1, 2, 3, 4 }.Where(k => File.Exists(cache.PathFor(k))).Select(k => k.ToString(System.Globalization.CultureInfo.InvariantCulture))];
    }

    [Fact]
    public void A_set_a_start_left_half_written_is_deleted_by_a_later_prune_once_old()
    {
        using var temp = new TempFolder();
        var folder = temp.File("cache");
        var cache = new AtlasCache(folder, new ListLog());
        Directory.CreateDirectory(folder);
        var stale = cache.PathFor(7)! + ".1234.tmp";
        var fresh = cache.PathFor(8)! + ".1235.tmp";
        File.WriteAllBytes(stale, [1, 2, 3]);
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        // Another start may still be writing this one.
        File.WriteAllBytes(fresh, [1, 2, 3]);
        var (textures, entries) = Sample();

        cache.Store(1, textures, entries);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(cache.TryLoad(1, out _, out _));
    }

    [WindowFact]
    public void A_later_start_drawn_from_the_kept_pictures_shows_the_very_pixels_of_the_first()
    {
        if (!WindowRun.HasDisplay(_output))
        {
            return;
        }

        using var temp = new TempFolder();
        // Points the cache at an empty folder of the test's own, so the first run has to pack and
        // the second finds its file.
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = temp.File("cache") };
        string[] args = ["--size", "540x960", "--seed", "7", "--autoplay"];
        var first = WindowRun.Screenshot(240, args, consented: true, environment);
        var atlases = Directory.GetFiles(Path.Combine(temp.File("cache"), "tessera"), "atlas-*.bin");
        Assert.Single(atlases);
        // Loading a set moves its write time on, so a later time after the second run is the sign
        // that the file was used.
        var written = File.GetLastWriteTimeUtc(atlases[0]);

        var later = WindowRun.Screenshot(240, args, consented: true, environment);

        Assert.True(File.GetLastWriteTimeUtc(atlases[0]) > written, "the later start did not read the kept pictures");
        Assert.Single(Directory.GetFiles(Path.Combine(temp.File("cache"), "tessera"), "atlas-*.bin"));
        var differing = 0;
        for (var y = 0; y < first.Height; y++)
        {
            for (var x = 0; x < first.Width; x++)
            {
                differing += first.At(x, y) == later.At(x, y) ? 0 : 1;
            }
        }

        Assert.Equal(0, differing);
    }
}
