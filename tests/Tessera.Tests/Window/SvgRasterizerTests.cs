using Tessera.Desktop.Pictures;
using Tessera.Tests.Desktop;

namespace Tessera.Tests.Window;

public sealed class SvgRasterizerTests
{
    [Fact]
    public void A_picture_is_rasterized_premultiplied_with_its_whole_mip_chain()
    {
        using var temp = new TempFolder();
        var path = temp.File("half.svg");
        // Left half opaque red, right half transparent; twice as wide as tall.
        File.WriteAllText(path, """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100" width="200" height="100">
              <rect x="0" y="0" width="100" height="100" fill="#ff0000"/>
              <rect x="100" y="0" width="100" height="100" fill="#0000ff" fill-opacity="0.5"/>
            </svg>
            """);

        var image = SvgRasterizer.Rasterize(path, 64);

        Assert.Equal((64, 32), (image.Width, image.Height));
        // 64x32 halves down to 1x1: seven levels.
        Assert.Equal(7, image.Levels.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(image.Levels[0], 64, 10, 16));
        // Half-transparent blue is stored premultiplied: about (0, 0, 128, 128).
        var blue = Pixel(image.Levels[0], 64, 50, 16);
        Assert.InRange(blue[2], 126, 129);
        Assert.InRange(blue[3], 126, 129);
        Assert.Equal(blue[2], blue[3]);
        // The last level averages everything: half red, a quarter blue, alpha three quarters.
        var last = image.Levels[^1];
        Assert.InRange(last[0], 126, 129);
        Assert.InRange(last[2], 62, 66);
        Assert.InRange(last[3], 190, 193);
    }

    [Theory]
    // The background of a 2160x3840 window, in four bands, and in three, which split its rows unevenly.
    [InlineData(null)]
    [InlineData(3)]
    public void The_background_drawn_in_bands_side_by_side_is_the_background_drawn_whole(int? bands)
    {
        var folder = Tessera.Desktop.Window.TesseraWindow.PictureFolder;
        var svgFile = File.ReadAllBytes(Path.Combine(folder, "background.svg"));
        using var picture = BakedPictures.Read(folder, out _)!.TryLoad("background", svgFile)!;

        var whole = SvgRasterizer.Draw(picture, 4096, bands: 1);
        var banded = SvgRasterizer.Draw(picture, 4096, bands);

        Assert.Equal((whole.Width, whole.Height), (banded.Width, banded.Height));
        // Each band moves the drawing by its first row, so a star's edge there may round a level otherwise, rarely.
        int apart = 0, most = 0;
        for (var i = 0; i < whole.Pixels.Length; i++)
        {
            var difference = Math.Abs(whole.Pixels[i] - banded.Pixels[i]);
            most = Math.Max(most, difference);
            apart += difference > 0 ? 1 : 0;
        }

        Assert.True(most <= 1 && apart <= whole.Pixels.Length / 100000, $"{apart} bytes apart, at most {most} levels");
    }

    [Theory]
    // Even, odd and one-texel-wide sizes: clamping folds an odd edge into the last texel.
    [InlineData(16, 16)]
    [InlineData(33, 17)]
    [InlineData(5, 3)]
    [InlineData(1, 9)]
    [InlineData(2016, 1)]
    public void A_mip_chain_built_in_place_in_one_buffer_matches_one_built_level_by_level(int width, int height)
    {
        var top = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(top);
        var expected = SvgRasterizer.MipChain((byte[])top.Clone(), width, height);

        var buffer = top;
        int w = width, h = height;
        for (var level = 1; level < expected.Length; level++)
        {
            SvgRasterizer.Downsample(buffer, w, h, buffer);
            (w, h) = SvgRasterizer.LevelSize(w, h);
            Assert.Equal(expected[level], buffer.AsSpan(0, w * h * 4).ToArray());
        }

        Assert.Equal((1, 1), (w, h));
    }

    [Theory]
    // Small levels built whole; tall ones in bands side by side, down to their last rows.
    [InlineData(5, 3)]
    [InlineData(1, 9)]
    [InlineData(301, 517)]
    [InlineData(2016, 1584)]
    public void The_levels_below_a_page_built_in_bands_match_a_chain_built_level_by_level(int width, int height)
    {
        var top = new byte[width * height * 4];
        new Random(width * 7 + height).NextBytes(top);
        var expected = SvgRasterizer.MipChain((byte[])top.Clone(), width, height);

        var below = MipLevels.Below(top, width, height);

        Assert.Equal(expected.Skip(1).SelectMany(level => level).ToArray(), below);
    }

    private static byte[] Pixel(byte[] level, int width, int x, int y) => level.AsSpan((y * width + x) * 4, 4).ToArray();
}
