namespace Tessera.Bench;

/// <summary>
/// Start-up (process start to the first presented frame: wall time, and the CPU of all the process's threads by
/// then, user and system, as the process reports it) and peak memory of tessera against the empty MonoGame app
/// started the same way (dotnet, 540x960, 90 frames), in alternating runs: a first start (no saved game, an empty
/// picture cache), and later starts as a player has them (a game played and saved, the cache filled). Then the
/// same with half the machine's cores kept busy by the benchmark's own load threads.
/// </summary>
internal static class StartupBench
{
    private const string Size = "540x960";

    public static void Run()
    {
        int runs = BenchRuns.Count(5);
        Console.WriteLine($"start-up and peak memory, median of {runs} alternating runs, against the empty app; {ReferencePaths.Describe()}");
        var root = BenchFolder.Create("tessera-startup");
        try
        {
            var warmCache = Path.Combine(root, "warm-cache");
            var played = Path.Combine(root, "played");
            // One start plays a game into the later starts' folder and fills the warm cache (and the OS's file
            // cache for both executables).
            Measure(ReferencePaths.EmptyApp, ["--size", Size, "--frames", "90"], null);
            Measure(ReferencePaths.Tessera, ["--size", Size, "--frames", "900", "--autoplay", "--data-dir", played], warmCache);

            Series(root, played, warmCache, runs, "quiet machine", load: 0);
            int busy = Environment.ProcessorCount / 2;
            Series(root, played, warmCache, runs, $"{busy} of {Environment.ProcessorCount} cores kept busy", load: busy);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Series(string root, string played, string warmCache, int runs, string title, int load)
    {
        var empty = new List<Sample>();
        var cold = new List<Sample>();
        var warm = new List<Sample>();
        using (new LoadThreads(load))
        {
            for (int i = 0; i < runs; i++)
            {
                empty.Add(Measure(ReferencePaths.EmptyApp, ["--size", Size, "--frames", "90"], null));
                var data = Path.Combine(root, $"data-{load}-{i}");
                cold.Add(Measure(ReferencePaths.Tessera, ["--size", Size, "--frames", "90", "--data-dir", data], Path.Combine(root, $"cold-{load}-{i}")));
                warm.Add(Measure(ReferencePaths.Tessera, ["--size", Size, "--frames", "90", "--data-dir", played], warmCache));
            }
        }

        Console.WriteLine($"  {title}:");
        var reference = Sample.Median(empty);
        Console.WriteLine($"    empty app:            first frame {reference.Ms,7:F0} ms, CPU {reference.CpuMs,6:F0} ms, peak memory {reference.Kb / 1024.0,6:F1} MB");
        Report("tessera, first start", cold, empty, load > 0 ? 1.3 : 1.2, 1.4);
        Report("tessera, later start", warm, empty, load > 0 ? 1.3 : 1.2, 1.25);
    }

    /// <summary>Medians of the runs and of each run's ratio to the empty app's run beside it.</summary>
    private static void Report(string name, List<Sample> runs, List<Sample> empty, double wallGoal, double cpuGoal)
    {
        var m = Sample.Median(runs);
        double wallRatio = MedianRatio(runs, empty, s => s.Ms), cpuRatio = MedianRatio(runs, empty, s => s.CpuMs), kbRatio = MedianRatio(runs, empty, s => s.Kb);
        Console.WriteLine($"    {name + ":",-22}first frame {m.Ms,7:F0} ms ({wallRatio:F2}x, goal {wallGoal:F2}x), " +
                          $"CPU {m.CpuMs,6:F0} ms ({cpuRatio:F2}x, goal {cpuGoal:F2}x), peak memory {m.Kb / 1024.0,6:F1} MB ({kbRatio:F2}x)");
    }

    internal static double MedianRatio(List<Sample> runs, List<Sample> empty, Func<Sample, double> value)
    {
        var ratios = runs.Select((r, i) => value(r) / value(empty[i])).Order().ToArray();
        return ratios[ratios.Length / 2];
    }

    internal static Sample Measure(string dll, string[] args, string? cacheHome)
    {
        using var run = new ChildRun(dll, args, cacheHome);
        var ms = run.WaitFirstFrame();
        var kb = run.WaitExit();
        return new Sample(ms, run.CpuToFirstFrameMs, kb, run.ExitMs);
    }

    /// <summary>One start: wall and CPU milliseconds to the first presented frame, peak kB, milliseconds to exit.</summary>
    internal readonly record struct Sample(double Ms, double CpuMs, long Kb, double ExitMs)
    {
        public static Sample Median(List<Sample> samples) => new(
            Mid(samples.Select(s => s.Ms)), Mid(samples.Select(s => s.CpuMs)), (long)Mid(samples.Select(s => (double)s.Kb)), Mid(samples.Select(s => s.ExitMs)));

        private static double Mid(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted[sorted.Length / 2];
        }
    }
}
