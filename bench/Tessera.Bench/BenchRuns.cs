namespace Tessera.Bench;

/// <summary>How many alternating runs a window benchmark takes: TESSERA_BENCH_RUNS asks for more on a machine whose figures move.</summary>
internal static class BenchRuns
{
    public static int Count(int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable("TESSERA_BENCH_RUNS"), out var runs) && runs > 0 ? runs : fallback;
}
