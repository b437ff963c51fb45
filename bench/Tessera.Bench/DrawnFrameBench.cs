namespace Tessera.Bench;

/// <summary>
/// The drawn frame as a player gets it: the built game in its own window (overlays on, its own presentation and
/// pacing) against the empty app as it is (its own drawing, every frame), the two alternated in every round, at
/// 540x960. CPU per drawn frame is the whole process's (the software renderer's threads included), from each
/// app's own frame log: an idle board drawn every frame, and the heaviest clear (a replay of the three lines
/// through the hexagon's centre, 33 lights in flight).
/// </summary>
internal static class DrawnFrameBench
{
    private const string Size = "540x960";

    // Frames skipped after the first presented one (glyphs, the banner's first load), then measured.
    private const int Settle = 120;
    private const int Measured = 360;

    public static void RunAll()
    {
        int rounds = BenchRuns.Count(3);
        Console.WriteLine($"drawn frame, {Size}, CPU per drawn and presented frame against the empty app (300 sprites, every frame), " +
                          $"median of {rounds} alternating rounds; {ReferencePaths.Describe()}");
        var root = BenchFolder.Create("tessera-draw");
        try
        {
            var cache = Path.Combine(root, "cache");
            var played = Path.Combine(root, "played");
            var replay = Path.Combine(root, "heavy-clear.replay");
            HeavyClearReplay.Write(replay);
            // One start plays into the idle board's folder (consent given, a board dealt) and fills the picture cache.
            Run(ReferencePaths.Tessera, ["--size", Size, "--frames", "600", "--autoplay", "--mode", "0", "--data-dir", played], cache, null, 0, 0);

            var empty = new List<double>();
            var idle = new List<double>();
            var clear = new List<double>();
            var idleRatio = new List<double>();
            var clearRatio = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                var e = Run(ReferencePaths.EmptyApp, ["--size", Size, "--frames", (Settle + Measured + 60).ToString(System.Globalization.CultureInfo.InvariantCulture)],
                    cache, null, Settle, Measured);
                var i = Run(ReferencePaths.Tessera, ["--size", Size, "--frames", (Settle + Measured + 60).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", played],
                    cache, new() { ["TESSERA_DRAW_FRAMES"] = "every" }, Settle, Measured);
                // Rows of the log are the window's updates; the first frame was stepped before them.
                var c = Run(ReferencePaths.Tessera, ["--size", Size, "--replay", replay, "--data-dir", Path.Combine(root, "clear-" + round)],
                    cache, null, HeavyClearReplay.DropFrame, Measured, fromStart: true);
                empty.Add(e);
                idle.Add(i);
                clear.Add(c);
                idleRatio.Add(i / e);
                clearRatio.Add(c / e);
            }

            Console.WriteLine($"  {"empty app",-38} CPU {Median(empty),6:F2} ms");
            Console.WriteLine($"  {"idle board drawn every frame",-38} CPU {Median(idle),6:F2} ms ({Median(idleRatio):F2}x, goal 1.15x)");
            Console.WriteLine($"  {"heaviest clear (hexagons, 33 lights)",-38} CPU {Median(clear),6:F2} ms ({Median(clearRatio):F2}x, goal 1.3x)");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Runs one app with a frame log; CPU ms per drawn frame over <paramref name="take"/> frames from <paramref name="skip"/>.</summary>
    private static double Run(string dll, string[] args, string cache, Dictionary<string, string>? environment, int skip, int take,
        bool fromStart = false)
    {
        var log = Path.Combine(Path.GetDirectoryName(cache)!, "frames-" + Guid.NewGuid().ToString("N") + ".log");
        var env = new Dictionary<string, string>(environment ?? []) { [Tessera.Host.Diagnostics.FrameLog.Variable] = log };
        using (var run = new ChildRun(dll, args, cache, env))
        {
            run.WaitFirstFrame();
            run.WaitExit();
        }

        if (take == 0)
            return double.NaN;
        var file = FrameLogFile.Read(log);
        var frames = fromStart ? file.Frames.Skip(skip).Take(take).ToList() : file.AfterFirstPresented(skip, take);
        var (cpu, drawn) = FrameLogFile.CpuPerDrawnFrame(frames);
        if (drawn < take / 2)
            Console.WriteLine($"  (only {drawn} of {frames.Count} frames drawn in {Path.GetFileName(dll)} {string.Join(' ', args)})");
        return cpu;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
