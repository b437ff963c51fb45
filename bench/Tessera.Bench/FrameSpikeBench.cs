using System.Globalization;
using Tessera.Host.Diagnostics;

namespace Tessera.Bench;

/// <summary>
/// Frame spikes: an autoplay window run on each board (TESSERA_SPIKE_SECONDS, 60 by default; 600 is the full run)
/// beside the empty app run as long, alternated, at 540x960. From each app's own frame log, after its first
/// presented frame: the 99.9th percentile and the worst of the drawn frames' work (update, draw and present on the
/// frame thread) and of the frame thread's own CPU, which a busy machine's preemption does not inflate, the longest
/// wait between two frames, and which frames allocated on the frame thread.
/// </summary>
internal static class FrameSpikeBench
{
    private const string Size = "540x960";

    public static void Run()
    {
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("TESSERA_SPIKE_SECONDS"), out var s) && s > 0 ? s : 60;
        // A full run is long: it can be taken a few boards at a time (TESSERA_SPIKE_BOARDS=0,1), so the machine's
        // other measurements can go between.
        var boards = Boards(Environment.GetEnvironmentVariable("TESSERA_SPIKE_BOARDS"));
        string frames = (seconds * 60).ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"frame spikes, {seconds} s of autoplay per board at {Size} against the empty app as long; {ReferencePaths.Describe()}");
        var root = BenchFolder.Create("tessera-spikes");
        try
        {
            var cache = Path.Combine(root, "cache");
            // The picture cache filled and both executables in the OS's file cache, as for a player's later start.
            Log(root, ReferencePaths.Tessera, ["--size", Size, "--frames", "120", "--autoplay", "--data-dir", Path.Combine(root, "warm")], cache);
            foreach (int mode in boards)
            {
                var empty = Log(root, ReferencePaths.EmptyApp, ["--size", Size, "--frames", frames], cache).AfterFirstPresented();
                var game = Log(root, ReferencePaths.Tessera, ["--size", Size, "--frames", frames, "--autoplay", "--mode", mode.ToString(CultureInfo.InvariantCulture),
                    "--data-dir", Path.Combine(root, "data-" + mode)], cache).AfterFirstPresented();
                double e999 = FrameLogFile.WorkQuantileMs(empty, 0.999), eMax = FrameLogFile.WorkQuantileMs(empty, 1);
                double g999 = FrameLogFile.WorkQuantileMs(game, 0.999), gMax = FrameLogFile.WorkQuantileMs(game, 1);
                Console.WriteLine($"  board {mode}: p99.9 {g999,6:F1} ms against {e999,5:F1} ({g999 / e999:F2}x, goal 1.2x), " +
                                  $"worst {gMax,6:F1} ms against {eMax,5:F1} ({gMax / eMax:F2}x, goal 2x), " +
                                  $"longest wait {FrameLogFile.WorstGapMs(game),5:F0} ms against {FrameLogFile.WorstGapMs(empty),4:F0}; " +
                                  $"{game.Count(f => f.Drawn)} of {game.Count} frames drawn");
                double ec999 = FrameLogFile.WorkQuantileMs(empty, 0.999, threadCpu: true), ecMax = FrameLogFile.WorkQuantileMs(empty, 1, threadCpu: true);
                double gc999 = FrameLogFile.WorkQuantileMs(game, 0.999, threadCpu: true), gcMax = FrameLogFile.WorkQuantileMs(game, 1, threadCpu: true);
                Console.WriteLine($"           frame thread's own CPU: p99.9 {gc999,6:F1} ms against {ec999,5:F1} ({gc999 / ec999:F2}x), worst {gcMax,6:F1} ms against {ecMax,5:F1} ({gcMax / ecMax:F2}x)");
                var allocating = game.Select((f, i) => (Frame: f, Index: i)).Where(x => x.Frame.Allocated > 0).ToList();
                Console.WriteLine($"           {allocating.Count} frames allocated on the frame thread, {allocating.Sum(x => x.Frame.Allocated)} bytes in all; " +
                                  "largest: " + string.Join(", ", allocating.OrderByDescending(x => x.Frame.Allocated).Take(5)
                                      .Select(x => $"{x.Frame.Allocated} B at {x.Frame.StartUs / 1e6:F1} s")));
                var slowest = game.Where(f => f.Drawn).OrderByDescending(f => f.ThreadCpuUs).Take(5);
                Console.WriteLine("           most frame-thread CPU: " + string.Join(", ", slowest.Select(f => $"{f.ThreadCpuUs / 1000.0:F1} ms at {f.StartUs / 1e6:F1} s")));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The boards named (numbers 0 to 4, comma-separated), or all five when none or something else is named.</summary>
    private static int[] Boards(string? named)
    {
        var boards = (named ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(b => int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var mode) && mode <= 4 ? mode : -1).ToArray();
        return boards.Length > 0 && boards.All(b => b >= 0) ? boards : [0, 1, 2, 3, 4];
    }

    private static FrameLogFile Log(string root, string dll, string[] args, string cache)
    {
        var log = Path.Combine(root, "frames-" + Guid.NewGuid().ToString("N") + ".log");
        using (var run = new ChildRun(dll, args, cache, new Dictionary<string, string> { [FrameLog.Variable] = log }))
        {
            run.WaitFirstFrame();
            // The full run takes ten minutes.
            run.WaitExit(TimeSpan.FromMinutes(15));
        }
        return FrameLogFile.Read(log);
    }
}
