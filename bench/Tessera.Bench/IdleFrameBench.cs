using System.Diagnostics;

namespace Tessera.Bench;

/// <summary>An idle frame of a built board with three waiting pieces: time and bytes allocated per frame.</summary>
internal static class IdleFrameBench
{
    public static void Run()
    {
        Console.WriteLine("idle frame on the headless host (board built, pieces waiting)");
        for (int mode = 0; mode < 5; mode++)
        {
            using var game = new BenchGame(mode);
            game.Host.Step(600); // start-up, deal, animations settled
            // Every mode warms on its own board: each takes paths the others do not.
            Warmup.For(() => game.Host.Step(2000));
            const int frames = 20000;
            var samples = new double[frames];
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                game.Game.Scene.Step();
                samples[i] = Percentiles.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Console.WriteLine($"  mode {mode}: {Percentiles.Summary(samples)}; {allocated / (double)frames:F2} bytes allocated per frame");
        }
    }
}
