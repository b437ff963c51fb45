/*
 * Checks that SeededRandom repeats its sequence for an equal seed, draws from zero up to but not
 * including the bound, and refuses a bound of zero or less.
 */
using Tessera.Host.Platform;


namespace Tessera.Tests.Desktop;

public sealed class SeededRandomTests
{
    [Fact]
    public void Same_seed_gives_same_sequence()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);

        var first = Enumerable.Range(0, 50).Select(_ => a.Range(1000)).ToArray();
        var second = Enumerable.Range(0, 50).Select(_ => b.Range(1000)).ToArray();

        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Range_covers_exactly_zero_to_bound_exclusive(int bound)
    {
        var random = new SeededRandom(7);

        // With at most seven possible values, 1000 draws are ample to meet each one, and the fixed
        // seed keeps the outcome repeatable.
        var drawn = Enumerable.Range(0, 1000).Select(_ => random.Range(bound)).ToHashSet();

        Assert.Equal(Enumerable.Range(0, bound).ToHashSet(), drawn);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Empty_range_is_refused(int bound) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).Range(bound));
}
