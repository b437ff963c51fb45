using System.Diagnostics;

namespace Tessera.Bench;

/// <summary>SaveGame with its write to the SQLite file: median and 99th percentile.</summary>
internal static class SaveBench
{
    public static void Run()
    {
        Console.WriteLine("SaveGame including the store write (SQLite, WAL, synchronous=FULL)");
        string folder = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var game = new BenchGame(2, folder);
            game.Host.Step(30);
            var m = game.Game.Manager;
            for (int i = 0; i < 200; i++)
                m.SaveGame();
            const int saves = 3000;
            var samples = new double[saves];
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < saves; i++)
            {
                m.score[2] = i;
                long t0 = Stopwatch.GetTimestamp();
                m.SaveGame();
                samples[i] = Percentiles.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            Console.WriteLine($"  {Percentiles.Summary(samples)}; {bytes / saves} bytes allocated per save");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
