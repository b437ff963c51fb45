/*
 * Supplies random whole numbers from zero up to an exclusive bound, all drawn from one generator
 * created at construction.
 */
using Tessera.Platform;

namespace Tessera.Host.Platform;

/// <summary>System.Random; a given seed repeats the same deal.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;

    public SeededRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public int Range(int upperExclusive)
    {
        // Random.Next accepts 0 and returns 0, which is not below the bound, so zero is refused
        // here.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(upperExclusive);
        return _random.Next(upperExclusive);
    }
}
