using Tessera.Desktop.Pictures;
using Tessera.Desktop.Window;
using Tessera.Tests.Desktop;

namespace Tessera.Tests.Window;

/// <summary>The pictures' drawings recorded ahead, which a start draws from instead of parsing the SVG files.</summary>
public sealed class BakedPicturesTests
{
    private const string Rebake = "a picture changed since it was baked: run dotnet run --project tools/Tessera.BakePictures";

    private const string Square = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><rect x="1" y="1" width="8" height="8" rx="2" fill="#3080ff"/></svg>
        """;

    private const string Disc = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><circle cx="5" cy="5" r="4" fill="#ff8030"/></svg>
        """;

    public static TheoryData<string> Folders => new()
    {
        TesseraWindow.PictureFolder,
        AppIcon.Folder,
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Every_picture_shipped_is_baked_from_its_current_file_and_draws_the_pixels_of_its_svg(string folder)
    {
        var drawer = new PictureDrawer(folder, new ListLog());
        var files = Directory.GetFiles(folder, "*.svg");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var svgFile = File.ReadAllBytes(file);
            Assert.True(drawer.IsBaked(name, svgFile), $"{name}: {Rebake}");
            // An odd size, and one past the largest packed, beside a usual one.
            foreach (var side in (int[])[37, 96, 1100])
            {
                var baked = drawer.DrawTop(name, svgFile, side);
                var parsed = SvgRasterizer.RasterizeTop(svgFile, side);
                Assert.Equal((parsed.Width, parsed.Height), (baked.Width, baked.Height));
                Assert.True(parsed.Pixels.AsSpan().SequenceEqual(baked.Pixels), $"{name} at {side}: the baked drawing differs from its SVG");
            }
        }
    }

    [Fact]
    public void A_picture_changed_after_its_bake_is_drawn_from_its_svg_and_the_others_still_from_the_bake()
    {
        using var temp = new TempFolder();
        Bake(temp.Path, ("square", Square), ("disc", Disc));
        File.WriteAllText(temp.File("square.svg"), Disc);

        var log = new ListLog();
        var drawer = new PictureDrawer(temp.Path, log);
        var changed = File.ReadAllBytes(temp.File("square.svg"));

        Assert.False(drawer.IsBaked("square", changed));
        Assert.True(drawer.IsBaked("disc", File.ReadAllBytes(temp.File("disc.svg"))));
        Assert.Equal(SvgRasterizer.RasterizeTop(changed, 32).Pixels, drawer.DrawTop("square", changed, 32).Pixels);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("one byte more")]
    [InlineData("another Skia")]
    [InlineData("a length out of range")]
    [InlineData("one byte of a drawing")]
    [InlineData("not a bake")]
    public void A_damaged_or_foreign_bake_costs_one_log_line_and_every_picture_is_drawn_from_its_svg(string damage)
    {
        using var temp = new TempFolder();
        Bake(temp.Path, ("square", Square), ("disc", Disc));
        var path = temp.File(BakedPictures.FileName);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "one byte more" => [.. bytes, 0],
            // The version is the string after the four-byte mark: a length byte, then its text.
            "another Skia" => [.. bytes[..5], .. ToOtherVersion(bytes[5..(5 + bytes[4])]), .. bytes[(5 + bytes[4])..]],
            // The version's length prefix, as a 7-bit number that never ends.
            "a length out of range" => [.. bytes[..4], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, .. bytes[10..]],
            // The last byte before the end mark belongs to the last drawing.
            "one byte of a drawing" => [.. bytes[..^5], (byte)(bytes[^5] ^ 0x10), .. bytes[^4..]],
            _ => "<svg/>"u8.ToArray(),
        });

        var log = new ListLog();
        var drawer = new PictureDrawer(temp.Path, log);
        var square = File.ReadAllBytes(temp.File("square.svg"));

        Assert.False(drawer.IsBaked("square", square));
        Assert.Equal(SvgRasterizer.RasterizeTop(square, 32).Pixels, drawer.DrawTop("square", square, 32).Pixels);
        _ = drawer.DrawTop("disc", File.ReadAllBytes(temp.File("disc.svg")), 32);
        Assert.Single(log.Lines);
        Assert.Contains("could not be read", log.Lines[0]);
    }

    [Fact]
    public void A_folder_with_no_bake_draws_from_its_svg_files_without_a_word()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("square.svg"), Square);
        var log = new ListLog();
        var drawer = new PictureDrawer(temp.Path, log);
        var square = File.ReadAllBytes(temp.File("square.svg"));

        Assert.Equal(SvgRasterizer.RasterizeTop(square, 20).Pixels, drawer.DrawTop("square", square, 20).Pixels);
        Assert.Empty(log.Lines);
    }

    private static void Bake(string folder, params (string Name, string Svg)[] pictures)
    {
        foreach (var (name, svg) in pictures)
        {
            File.WriteAllText(Path.Combine(folder, name + ".svg"), svg);
        }

        PictureBaker.Bake(folder);
    }

    private static byte[] ToOtherVersion(byte[] version)
    {
        var other = (byte[])version.Clone();
        other[0] = other[0] == (byte)'9' ? (byte)'8' : (byte)'9';
        return other;
    }
}
