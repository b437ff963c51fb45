/*
 * Checks the dealer's repeat and colour rules twice over: with 2000 seeds against the rules
 * themselves, and with scripted draws that fix which value is rejected.
 */
using Tessera.Host.Platform;
using Tessera.Pieces;
using Tessera.Platform;

namespace Tessera.Tests.Pieces;

public sealed class DealerTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(27)]
    public void Every_deal_keeps_the_repeat_and_colour_rules(int shapeCount)
    {
        var shapes = new int[Dealer.Slots];
        var colors = new int[Dealer.Slots];
        for (int seed = 0; seed < 2000; seed++)
        {
            var random = new SeededRandom(seed);
            Dealer.DrawShapes(random, shapeCount, shapes);
            Dealer.DrawColors(random, 6, colors);
            Assert.All(shapes, s => Assert.InRange(s, 0, shapeCount - 1));
            // Neighbouring slots may share a shape only below index 2, while slots 0 and 2 must
            // always differ, so three alike cannot be dealt.
            Assert.True(shapes[1] != shapes[0] || shapes[1] < 2, $"seed {seed}: {string.Join(',', shapes)}");
            Assert.NotEqual(shapes[0], shapes[2]);
            Assert.True(shapes[2] != shapes[1] || shapes[2] < 2, $"seed {seed}: {string.Join(',', shapes)}");
            Assert.Equal(3, colors.Distinct().Count());
            Assert.All(colors, c => Assert.InRange(c, 0, 5));
        }
    }

    [Fact]
    public void A_repeated_larger_shape_is_drawn_again_and_a_small_one_may_stay()
    {
        var shapes = new int[Dealer.Slots];
        // Slot 0 takes 4, slot 1 rejects the second 4 and takes 1, and slot 2 may repeat that 1.
        Dealer.DrawShapes(new Script(4, 4, 1, 1), 10, shapes);
        Assert.Equal([4, 1, 1], shapes);
        // The third 0 would match slot 0, so 5 replaces it.
        Dealer.DrawShapes(new Script(0, 0, 0, 5), 10, shapes);
        Assert.Equal([0, 0, 5], shapes);
    }

    private sealed class Script(params int[] draws) : IRandomSource
    {
        private int _next;

        public int Range(int upperExclusive) => draws[_next++];
    }
}
