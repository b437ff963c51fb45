/*
 * Checks how HouseAdvertisingOverlay.NarrowLines cuts a banner line into pieces, first on fixed
 * examples and then on the English and Russian banner cards.
 */
using Tessera.Host.Advertising;

namespace Tessera.Tests.Desktop;

/// <summary>The narrow landscape banner shows a card's line a piece at a time: where it is cut, and that every piece fits.</summary>
public sealed class NarrowBannerTests
{
    /// <summary>
    /// Pieces hold at most 17 characters, the ellipses not counted: adding "full" to "A cell on
    /// two" would make 18, so the cut comes before it. A single longer word stays whole, and runs
    /// of spaces shrink to one.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        { "The classic board of 10 by 10", ["The classic board\u2026", "\u2026of 10 by 10"] },
        { "A cell on two full lines scores every point twice", ["A cell on two\u2026", "\u2026full lines scores\u2026", "\u2026every point twice"] },
        { "short", ["short"] },
        { "Averyveryverylongwordalone and more", ["Averyveryverylongwordalone\u2026", "\u2026and more"] },
        { "  spaced   out  ", ["spaced out"] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_is_cut_at_spaces_into_marked_pieces(string line, string[] pieces) =>
        Assert.Equal(pieces, HouseAdvertisingOverlay.NarrowLines(line));

    [Fact]
    public void Every_piece_of_every_banner_card_in_both_languages_is_short_and_the_pieces_make_the_line()
    {
        foreach (var texts in new[] { HouseAdTexts.English, HouseAdTexts.Russian })
        {
            foreach (var card in texts.Banner)
            {
                var pieces = HouseAdvertisingOverlay.NarrowLines(card.Line);
                Assert.All(pieces, p => Assert.True(p.Trim('\u2026').Length <= 17, $"'{p}' of '{card.Line}'"));
                // Joining the pieces with single spaces must give back the exact line, so no word
                // is lost and a card's text may hold no doubled or outer spaces.
                Assert.Equal(card.Line, string.Join(' ', pieces.Select(p => p.Trim('\u2026'))));
            }
        }
    }
}
