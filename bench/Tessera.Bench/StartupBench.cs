namespace Tessera.Bench;

/// <summary>
/// Start-up (process start to the first presented frame) and peak memory of tessera against the empty MonoGame
/// app started the same way (dotnet, 540x960, 90 frames), in alternating runs: a first start (no saved game, an
/// empty picture cache), and later starts as a player has them (a game played and saved, the cache filled).
/// </summary>
internal static class StartupBench
{
    // TESSERA_BENCH_RUNS asks for more, for a machine whose figures move from run to run.
    private static readonly int Runs = int.TryParse(Environment.GetEnvironmentVariable("TESSERA_BENCH_RUNS"), out var runs) && runs > 0 ? runs : 5;

    public static void Run()
    {
        Console.WriteLine($"start-up and peak memory, median of {Runs} alternating runs, against the empty app");
        var root = Path.Combine(Path.GetTempPath(), "tessera-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var warmCache = Path.Combine(root, "warm-cache");
            var played = Path.Combine(root, "played");
            // One start plays a game into the later starts' folder and fills the warm cache (and the OS's file
            // cache for both executables).
            Measure(ReferencePaths.EmptyApp, [], null);
            Measure(ReferencePaths.Tessera, ["--size", "540x960", "--frames", "900", "--autoplay", "--data-dir", played], warmCache);

            var empty = new List<(double Ms, long Kb)>();
            var cold = new List<(double Ms, long Kb)>();
            var warm = new List<(double Ms, long Kb)>();
            for (int i = 0; i < Runs; i++)
            {
                empty.Add(Measure(ReferencePaths.EmptyApp, [], null));
                cold.Add(Measure(ReferencePaths.Tessera, TesseraArgs(root, i), Path.Combine(root, "cold-" + i)));
                warm.Add(Measure(ReferencePaths.Tessera, ["--size", "540x960", "--frames", "90", "--data-dir", played], warmCache));
            }

            double emptyMs = Median(empty, r => r.Ms), emptyKb = Median(empty, r => r.Kb);
            Console.WriteLine($"  empty app:            first frame {emptyMs,7:F0} ms, peak memory {emptyKb / 1024,6:F1} MB");
            Report("tessera, first start", cold, emptyMs, emptyKb);
            Report("tessera, later start", warm, emptyMs, emptyKb);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Report(string name, List<(double Ms, long Kb)> runs, double emptyMs, double emptyKb)
    {
        double ms = Median(runs, r => r.Ms), kb = Median(runs, r => r.Kb);
        Console.WriteLine($"  {name + ":",-22}first frame {ms,7:F0} ms ({ms / emptyMs:F2}x, goal 1.3x), " +
                          $"peak memory {kb / 1024,6:F1} MB ({kb / emptyKb:F2}x, goal 1.5x)");
    }

    private static string[] TesseraArgs(string root, int run) =>
        ["--size", "540x960", "--frames", "90", "--data-dir", Path.Combine(root, "data-" + run)];

    private static (double Ms, long Kb) Measure(string dll, string[] args, string? cacheHome)
    {
        string[] all = dll == ReferencePaths.EmptyApp ? ["--frames", "90"] : args;
        using var run = new ChildRun(dll, all, cacheHome);
        var ms = run.WaitFirstFrame();
        var kb = run.WaitExit();
        return (ms, kb);
    }

    private static double Median<T>(List<T> items, Func<T, double> value)
    {
        var sorted = items.Select(value).Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
