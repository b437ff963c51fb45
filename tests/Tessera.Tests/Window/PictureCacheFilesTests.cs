using Tessera.Desktop.Pictures;
using Tessera.Tests.Desktop;

namespace Tessera.Tests.Window;

/// <summary>The sizes pictures are rasterized at, and the disk cache that keeps them between starts.</summary>
public sealed class PictureCacheFilesTests
{
    [Theory]
    // canvas side, pixels per unit, full window, step: the next half-octave step above side x scale x 1.25
    [InlineData(100f, 0.5f, false, 64)]     // 62.5 -> 64
    [InlineData(100f, 0.52f, false, 96)]    // 65 -> 96
    [InlineData(330f, 0.5f, false, 256)]    // 206 -> 256
    [InlineData(900f, 0.5f, false, 768)]    // 562 -> 768
    [InlineData(1920f, 0.5f, true, 1024)]   // full-window art has no grow margin: 960 -> 1024
    [InlineData(1920f, 1f, true, 2048)]
    [InlineData(1f, 0.5f, false, 16)]       // never below the smallest step
    [InlineData(100000f, 1f, false, 4096)]  // nor above the largest
    public void A_picture_is_rasterized_at_the_step_its_window_needs(float side, float scale, bool fullWindow, int expected) =>
        Assert.Equal(expected, PictureSteps.SideFor(side, scale, fullWindow));

    [Theory]
    // step, picture's bounds, drawn width and height in pixels at rest, side drawn at: the step halved for each
    // mip level the sampler skips (it takes the nearest level, level n from 2^(n - 1/2) texels a pixel on)
    [InlineData(3072, 256f, 256f, 2160f, 2160f, 1536)]     // the sunburst of a 2160x3840 window: 1.42 texels a pixel
    [InlineData(3072, 256f, 256f, 2222f, 2222f, 3072)]     // of a 3840x2160 one: 1.38, its top level is sampled
    [InlineData(3072, 920f, 900f, 1840f, 1800f, 1536)]     // a card
    [InlineData(4096, 1080f, 1920f, 2160f, 3840f, 4096)]   // the background of a portrait window, drawn a little smaller
    [InlineData(4096, 1080f, 1920f, 3456f, 2160f, 2048)]   // of a landscape one: stretched wide, shrunk 1.9 times in height
    [InlineData(2048, 1f, 1f, 1449f, 1449f, 2048)]         // just under the square root of two
    [InlineData(2048, 1f, 1f, 1448f, 1448f, 1024)]         // just over it
    [InlineData(4096, 1f, 1f, 1000f, 1000f, 1024)]         // two levels skipped
    [InlineData(4096, 1f, 1f, 2000f, 500f, 512)]           // the axis shrunk most decides, as for the sampler
    [InlineData(32, 1f, 1f, 1f, 1f, 16)]                   // never below the smallest step
    [InlineData(3072, 0f, 0f, 100f, 100f, 3072)]           // bounds unknown: the step as it is
    [InlineData(3072, 1f, 1f, 0f, 0f, 3072)]               // not drawn yet
    public void A_texture_of_its_own_is_drawn_at_the_level_it_is_sampled_at(int step, float boundsWidth, float boundsHeight,
        float drawnWidth, float drawnHeight, int expected) =>
        Assert.Equal(expected, SampledLevel.SideFor(step, boundsWidth, boundsHeight, drawnWidth, drawnHeight));

    [Fact]
    public void A_cached_raster_is_found_again_only_for_the_same_content_and_size()
    {
        using var temp = new TempFolder();
        var cache = new RasterCache(temp.File("cache"), new ListLog());
        byte[] svg = [1, 2, 3, 4];
        byte[] pixels = [10, 20, 30, 40, 50, 60, 70, 80];
        var path = cache.PathFor("cell", svg, 64);
        cache.Store(path, 2, 1, pixels);

        Assert.True(cache.TryLoad(path, out var w, out var h, out var loaded));
        Assert.Equal((2, 1), (w, h));
        Assert.Equal(pixels, loaded);
        Assert.NotEqual(path, cache.PathFor("cell", svg, 96));
        Assert.NotEqual(path, cache.PathFor("cell", [1, 2, 3, 5], 64));
    }

    [Fact]
    public void A_cached_raster_is_read_row_by_row_into_a_wider_page_and_leaves_the_rest_alone()
    {
        using var temp = new TempFolder();
        var cache = new RasterCache(temp.File("cache"), new ListLog());
        var path = cache.PathFor("cell", [1], 16);
        byte[] pixels = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16];
        Assert.True(cache.Store(path, 2, 2, pixels));
        Assert.True(cache.TryReadSize(path, out var w, out var h));
        Assert.Equal((2, 2), (w, h));

        // A page three pixels wide: each row of the picture lands at the start of a page row.
        var page = new byte[3 * 2 * 4];
        Array.Fill(page, (byte)99);
        Assert.True(cache.TryReadInto(path, w, h, page, 3 * 4));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 99, 99, 99, 99, 9, 10, 11, 12, 13, 14, 15, 16, 99, 99, 99, 99 }, page);

        // A file that changed after its size was read is refused rather than read short.
        Assert.True(cache.Store(path, 1, 1, [1, 2, 3, 4]));
        Assert.False(cache.TryReadInto(path, w, h, page, 3 * 4));
    }

    [Theory]
    [InlineData(0)]     // empty
    [InlineData(11)]    // shorter than its header
    [InlineData(16)]    // header and a pixel, but the header says 2x1
    public void A_damaged_cache_file_is_refused_so_the_picture_is_drawn_again(int keep)
    {
        using var temp = new TempFolder();
        var cache = new RasterCache(temp.File("cache"), new ListLog());
        var path = cache.PathFor("cell", [7], 64)!;
        cache.Store(path, 2, 1, new byte[8]);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..keep]);

        Assert.False(cache.TryLoad(path, out _, out _, out _));
        Assert.False(cache.TryReadSize(path, out _, out _));
    }

    [Fact]
    public void Only_the_most_recently_used_rasters_are_kept()
    {
        using var temp = new TempFolder();
        var maker = new RasterCache(temp.File("maker"), new ListLog());
        var made = maker.PathFor("made", [1], 16)!;
        maker.Store(made, 1, 1, [1, 2, 3, 4]);
        var bytes = File.ReadAllBytes(made);

        // Forty files, each older than the next; the oldest is then read, which counts as a use.
        var folder = temp.File("cache");
        Directory.CreateDirectory(folder);
        var cache = new RasterCache(folder, new ListLog());
        var paths = new string[40];
        for (var i = 0; i < paths.Length; i++)
        {
            paths[i] = cache.PathFor("p" + i, [(byte)i], 16)!;
            File.WriteAllBytes(paths[i], bytes);
            File.SetLastWriteTimeUtc(paths[i], DateTime.UtcNow.AddHours(i - 100));
        }

        Assert.True(cache.TryLoad(paths[0], out _, out _, out _));
        cache.Prune();

        var kept = Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray();
        var expected = paths[9..].Append(paths[0]).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, kept);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_costs_one_log_line_and_nothing_else()
    {
        using var temp = new TempFolder();
        var blocker = temp.File("file");
        File.WriteAllText(blocker, "not a folder");
        var log = new ListLog();
        var cache = new RasterCache(Path.Combine(blocker, "cache"), log);

        cache.Store(cache.PathFor("a", [1], 16), 1, 1, new byte[4]);
        cache.Store(cache.PathFor("b", [2], 16), 1, 1, new byte[4]);

        Assert.False(cache.TryLoad(cache.PathFor("a", [1], 16), out _, out _, out _));
        Assert.Single(log.Lines);
    }
}
