/*
 * Checks the size that SvgDeclaredSize reads from a picture's bytes. Pictures in the shipped
 * folder are compared with the bounds PictureDrawer gives for the same bytes, and a table of short
 * hand-written openings settles which forms of the root element yield a size and which yield null.
 */
using System.Text;
using Tessera.Desktop.Pictures;
using Tessera.Desktop.Window;

namespace Tessera.Tests.Window;

/// <summary>The size a picture file declares, read off its text, is the size its drawing is made at; anything else is left to the renderer.</summary>
public sealed class SvgDeclaredSizeTests
{
    [Fact]
    public void Every_picture_shipped_declares_the_size_it_is_drawn_from()
    {
        var drawer = new PictureDrawer(TesseraWindow.PictureFolder, new ListLog());
        var files = Directory.GetFiles(TesseraWindow.PictureFolder, "*.svg");
        // Without this, an empty folder would pass, since the loop would check nothing.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var svgFile = File.ReadAllBytes(file);
            var declared = SvgDeclaredSize.Of(svgFile);
            Assert.NotNull(declared);
            Assert.Equal(drawer.Bounds(Path.GetFileNameWithoutExtension(file), svgFile), declared);
        }
    }

    /// <summary>
    /// Width comes first in each row whatever the order in the text: height="3" before width="4"
    /// gives 4, 3. Nulls come in pairs, which the test relies on.
    /// </summary>
    public static TheoryData<string, float?, float?> Roots() => new()
    {
        // the file's start, the width and height read (null: left to the renderer)
        { """<svg xmlns="http://www.w3.org/2000/svg" width="256" height="40" viewBox="0 0 256 40">""", 256f, 40f },
        { """<?xml version="1.0" encoding="UTF-8"?>  <svg width='12.5px' height='7'>""", 12.5f, 7f },
        { "\uFEFF<svg\n  height=\"3\"\n  width=\"4\">", 4f, 3f },
        { """<svg viewBox="0 0 10 10">""", null, null },
        { """<svg width="10mm" height="10mm">""", null, null },
        { """<svg width="100%" height="100%">""", null, null },
        { """<svg width="-4" height="4">""", null, null },
        { """<svg stroke-width="2" height="4">""", null, null },
        { """<!-- <svg width="1" height="1"> --><svg width="9" height="9">""", null, null },
        { """<!DOCTYPE svg><svg width="9" height="9">""", null, null },
        { "not a picture", null, null },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void Only_plain_pixel_sizes_on_the_root_are_read(string start, float? width, float? height)
    {
        // The added rect has a width and height of its own, so a reader that searched past the
        // root would return 1 by 1 where null is expected.
        var declared = SvgDeclaredSize.Of(Encoding.UTF8.GetBytes(start + "<rect width=\"1\" height=\"1\"/></svg>"));
        Assert.Equal(width is null ? null : (width.Value, height!.Value), declared);
    }
}
