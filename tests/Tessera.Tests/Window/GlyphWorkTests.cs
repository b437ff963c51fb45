/*
 * Drives GlyphWork through its whole life: texts go in with Add, Seal ends the filling, TryNext
 * then hands out runs of characters and TryNextMeasure whole texts, and Done turns true only after
 * both have run dry. Separate tests pin how PixelsFor limits a size, and compare the texts and
 * pictures the advertising overlay announces to a recording forecast with the cards of its banner.
 */
using Tessera.Desktop.Drawing;
using Tessera.Host.Advertising;
using Tessera.Host.Overlays;

namespace Tessera.Tests.Window;

/// <summary>The glyphs made ahead: every character of every text at its size, once, handed out a few at a time.</summary>
public sealed class GlyphWorkTests
{
    [Fact]
    public void Every_character_of_each_face_and_size_is_handed_out_once_a_few_at_a_time()
    {
        // The first two texts share a face and size, so their characters must merge into one set;
        // bold at 20 and plain at 31 each form another.
        var work = new GlyphWork();
        work.Add("Hello", 20, bold: false);
        work.Add("lo there", 20, bold: false);
        work.Add("Hi", 20, bold: true);
        work.Add("a b", 31, bold: false);
        work.Seal();

        var handed = new Dictionary<(bool, int), string>();
        var chunks = 0;
        while (work.TryNext(4, out var bold, out var pixels, out var characters, out var start, out var length))
        {
            Assert.InRange(length, 1, 4);
            // Runs are joined as they arrive, so a character handed out twice or out of order
            // breaks the equalities below.
            handed[(bold, pixels)] = handed.GetValueOrDefault((bold, pixels), "") + characters.Substring(start, length);
            chunks++;
        }

        // Then each text is measured once at its face and size, and at every size every pair of score characters.
        Assert.False(work.Done);
        var measured = new List<(bool, int, string)>();
        while (work.TryNextMeasure(out var bold, out var pixels, out var text))
            measured.Add((bold, pixels, text));
        Assert.True(work.Done);
        Assert.Equal(
            [(false, 20, "Hello"), (false, 20, "lo there"), (false, 31, "a b"), (true, 20, "Hi")],
            measured.Where(m => !m.Item3.StartsWith("00", StringComparison.Ordinal)).Order());
        var pairs = measured.Where(m => m.Item3.StartsWith("00", StringComparison.Ordinal)).ToList();
        Assert.Equal([(false, 20), (false, 31), (true, 20)], pairs.Select(m => (m.Item1, m.Item2)).Order());
        Assert.All(pairs, m => Assert.All(new[] { "+9", "9+", "x1", "1x", "77", "+x" }, pair => Assert.Contains(pair, m.Item3)));

        // The digits and signs of scores come with every size; spaces never.
        Assert.Equal("+0123456789Hehlortx", handed[(false, 20)]);
        Assert.Equal("+0123456789Hix", handed[(true, 20)]);
        Assert.Equal("+0123456789abx", handed[(false, 31)]);
        // Each set is cut up by itself and rounded up: 19, 14 and 14 characters in fours give 5 +
        // 4 + 4 = 13 chunks.
        Assert.Equal(handed.Values.Sum(v => (v.Length + 3) / 4), chunks);
    }

    /// <summary>
    /// Size times scale gives the pixels, 10 × 0.5 = 5; a product of 0.5 is raised to MinPixels and
    /// one of 5000 is cut to MaxPixels.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, 5)]
    [InlineData(1f, 0.5f, GlyphWork.MinPixels)]
    [InlineData(5000f, 1f, GlyphWork.MaxPixels)]
    public void Sizes_are_the_pixels_text_is_drawn_at(float size, float scale, int pixels) =>
        Assert.Equal(pixels, GlyphWork.PixelsFor(size, scale));

    [Fact]
    public void The_banner_foresees_every_card_it_will_change_to()
    {
        var overlay = new HouseAdvertisingOverlay(new HouseAdvertising(enabled: true), HouseAdTexts.English);
        var forecast = new Forecast();

        ((IHostOverlay)overlay).Foresee(forecast);

        foreach (var card in HouseAdTexts.English.Banner)
        {
            // Sizes are compared exactly, so a new text size in the banner must be repeated here.
            Assert.Contains((card.Title, 38f, true), forecast.Texts);
            Assert.Contains((card.Line, 32f, false), forecast.Texts);
            if (card.Icon is { } icon)
            {
                Assert.Contains((icon, 56f), forecast.Pictures);
            }
        }
    }

    private sealed class Forecast : IDrawingForecast
    {
        public List<(string, float, bool)> Texts { get; } = [];
        public List<(string, float)> Pictures { get; } = [];

        public void Text(string text, float size, bool bold) => Texts.Add((text, size, bold));

        public void Picture(string name, float size) => Pictures.Add((name, size));
    }
}
