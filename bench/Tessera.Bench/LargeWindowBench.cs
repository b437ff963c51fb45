namespace Tessera.Bench;

/// <summary>
/// Large windows: a first start (no saved game, an empty picture cache) at 3840x2160 and 2160x3840 against the
/// empty app at the same size, alternated: wall and CPU to the first presented frame, peak memory, and how long
/// each took to end once it began exiting. Then the picture cache on disk as one player's folder grows through
/// the window sizes a player may use. Needs a display at least 3840 pixels each way
/// (xvfb-run -s "-screen 0 3840x3840x24").
/// </summary>
internal static class LargeWindowBench
{
    private static readonly string[] Sizes = ["3840x2160", "2160x3840"];
    private static readonly string[] CacheSizes = ["540x960", "1080x1920", "1440x2560", "3840x2160", "2160x3840", "1920x1080", "2560x1440"];

    public static void Run()
    {
        int runs = BenchRuns.Count(3);
        Console.WriteLine($"large windows, first start, median of {runs} alternating runs against the empty app at the same size; {ReferencePaths.Describe()}");
        var root = BenchFolder.Create("tessera-large");
        try
        {
            // Both executables in the OS's file cache first.
            StartupBench.Measure(ReferencePaths.EmptyApp, ["--frames", "30"], null);
            StartupBench.Measure(ReferencePaths.Tessera, ["--frames", "30", "--data-dir", Path.Combine(root, "warm")], Path.Combine(root, "warm-cache"));
            foreach (var size in Sizes)
            {
                var empty = new List<StartupBench.Sample>();
                var cold = new List<StartupBench.Sample>();
                for (int i = 0; i < runs; i++)
                {
                    empty.Add(StartupBench.Measure(ReferencePaths.EmptyApp, ["--size", size, "--frames", "90"], null));
                    cold.Add(StartupBench.Measure(ReferencePaths.Tessera, ["--size", size, "--frames", "90", "--data-dir", Path.Combine(root, $"data-{size}-{i}")],
                        Path.Combine(root, $"cache-{size}-{i}")));
                }

                var e = StartupBench.Sample.Median(empty);
                var t = StartupBench.Sample.Median(cold);
                Console.WriteLine($"  {size}: empty app first frame {e.Ms,5:F0} ms, CPU {e.CpuMs,5:F0} ms, peak {e.Kb / 1024.0,6:F1} MB, exit {e.ExitMs,4:F0} ms");
                Console.WriteLine($"  {"",9} tessera   first frame {t.Ms,5:F0} ms ({StartupBench.MedianRatio(cold, empty, s => s.Ms):F2}x, goal 1.5x), " +
                                  $"CPU {t.CpuMs,5:F0} ms ({StartupBench.MedianRatio(cold, empty, s => s.CpuMs):F2}x), " +
                                  $"peak {t.Kb / 1024.0,6:F1} MB ({StartupBench.MedianRatio(cold, empty, s => s.Kb):F2}x, goal 1.6x), exit {t.ExitMs,4:F0} ms");
            }

            Console.WriteLine("  the picture cache on disk, one folder through these sizes in turn (goal: at most 64 MB whatever was used):");
            var cache = Path.Combine(root, "one-cache");
            var data = Path.Combine(root, "one-data");
            foreach (var size in CacheSizes)
            {
                var s = StartupBench.Measure(ReferencePaths.Tessera, ["--size", size, "--frames", "60", "--data-dir", data], cache);
                Console.WriteLine($"    after {size,-9}: {BenchFolder.Bytes(Path.Combine(cache, "tessera")) / 1048576.0,6:F1} MB " +
                                  $"(first frame {s.Ms,5:F0} ms, exit {s.ExitMs,4:F0} ms)");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
