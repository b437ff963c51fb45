using System.Diagnostics;
using Tessera.Bench;

// Frame-cost, save-cost and window harness. Usage: dotnet run -c Release --project bench/Tessera.Bench [frame|heavy|pointer|drag|save|all|leaderboard]
// and, under a display, [draw|startup|idle-window|window] (window runs the three), [large] (a display 3840 pixels
// each way) and [spikes] (TESSERA_SPIKE_SECONDS of autoplay per board).
string which = args.Length > 0 ? args[0] : "all";
if (which is "frame" or "all")
    IdleFrameBench.Run();
if (which is "heavy" or "all")
    HeavyFrameBench.Run();
if (which is "pointer" or "all")
    PointerFrameBench.Run();
if (which is "drag" or "all")
    DragFrameBench.Run();
if (which is "save" or "all")
    SaveBench.Run();
if (which is "leaderboard")
    LeaderboardBench.Run();
if (which is "draw" or "window")
    DrawnFrameBench.RunAll();
if (which is "startup" or "window")
    StartupBench.Run();
if (which is "idle-window" or "window")
    IdleWindowBench.Run();
if (which is "large")
    LargeWindowBench.Run();
if (which is "spikes")
    FrameSpikeBench.Run();
if (which is "fill")
    FillBench.Run();
if (which is "clear-replay" && args.Length > 1)
    HeavyClearReplay.Write(args[1]);
return 0;

namespace Tessera.Bench
{
    /// <summary>Per-iteration timings summarised as median, 99th percentile and maximum.</summary>
    internal static class Percentiles
    {
        public static string Summary(double[] microseconds)
        {
            Array.Sort(microseconds);
            double At(double q) => microseconds[Math.Min(microseconds.Length - 1, (int)(q * microseconds.Length))];
            return $"median {At(0.5):F2} us, p99 {At(0.99):F2} us, max {microseconds[^1]:F2} us over {microseconds.Length}";
        }

        public static double TicksToMicroseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
    }
}
