using System.Diagnostics;

namespace Tessera.Bench;

/// <summary>
/// The JIT compiles a hot method again, optimised, only after a call-counting delay of wall time (100 ms, reset
/// by new activity) and on a background thread; a warm-up counted in frames alone can end before that.
/// </summary>
internal static class Warmup
{
    /// <summary>Runs <paramref name="frames"/> repeatedly for at least <paramref name="seconds"/> of wall time, pausing between bursts.</summary>
    public static void For(Action frames, double seconds = 1.5)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frames();
            Thread.Sleep(50);
        }
        Settle();
    }

    /// <summary>Leaves the background compiler time to install what it has queued.</summary>
    public static void Settle() => Thread.Sleep(500);
}
