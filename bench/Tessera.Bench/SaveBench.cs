/*
 * Times SaveGame on a mode 2 game twice, each in its own temporary folder: first over the SQLite
 * store directly, then over the same kind of store behind a WriteBehindStore. FrameCost measures
 * what the calling thread spends; Latency then reuses the second game and store to time single
 * saves until the store reports them written.
 */
using System.Diagnostics;
using Tessera.Host.Storage;

namespace Tessera.Bench;

/// <summary>
/// The frame that saves, in time and bytes: with the SQLite write in the frame (as it was) and with the writer thread
/// behind it; then the save's latency from hand-off to durable on the writer thread.
/// </summary>
internal static class SaveBench
{
    private const int Saves = 3000;

    public static void Run()
    {
        WithFolder(folder =>
        {
            Console.WriteLine("Frame that saves, SQLite written in the frame (WAL, synchronous=FULL)");
            using var game = new BenchGame(2, new SqliteKeyValueStore(folder));
            Console.WriteLine($"  {FrameCost(game)}");
        });

        WithFolder(folder =>
        {
            Console.WriteLine("Frame that saves, handed to the writer thread");
            // Declared before the game, so it is disposed after it, and both go before WithFolder
            // deletes the folder.
            using var store = new WriteBehindStore(new SqliteKeyValueStore(folder));
            using var game = new BenchGame(2, store);
            Console.WriteLine($"  {FrameCost(game)}");
            // Drains the saves FrameCost queued; a late one would raise Written during Latency and
            // pair a sample with the wrong save.
            store.Flush(TimeSpan.FromSeconds(30));

            Console.WriteLine("Save latency, hand-off to durable (one save at a time)");
            Console.WriteLine($"  {Latency(game, store)}");
        });
    }

    private static string FrameCost(BenchGame game)
    {
        game.Host.Step(30);
        var m = game.Game.Manager;
        // Untimed saves warm the path up first.
        for (int i = 0; i < 200; i++)
            m.SaveGame();
        var samples = new double[Saves];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Saves; i++)
        {
            m.score[2] = i;
            long t0 = Stopwatch.GetTimestamp();
            m.SaveGame();
            samples[i] = Percentiles.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0);
        }
        // Counts the calling thread only, so the writer thread's allocations are left out. The
        // division below is integral: 8,999 bytes over 3000 saves prints 2.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return $"{Percentiles.Summary(samples)}; {bytes / Saves} bytes allocated per save in the frame";
    }

    private static string Latency(BenchGame game, WriteBehindStore store)
    {
        var m = game.Game.Manager;
        using var written = new SemaphoreSlim(0);
        long handedAt = 0;
        double latency = 0;
        // Stores latency before releasing the semaphore, so the waiting loop reads the finished
        // value.
        store.Written = (_, _) =>
        {
            latency = Percentiles.TicksToMicroseconds(Stopwatch.GetTimestamp() - Volatile.Read(ref handedAt));
            written.Release();
        };
        const int saves = 1000;
        var samples = new double[saves];
        for (int i = 0; i < saves; i++)
        {
            m.score[2] = 100_000 + i;
            Volatile.Write(ref handedAt, Stopwatch.GetTimestamp());
            m.SaveGame();
            // Has no timeout: every SaveGame here must lead to a Written call, or the loop stops
            // for good.
            written.Wait();
            samples[i] = latency;
        }
        // Detached before the semaphore is disposed, since a later save would otherwise release a
        // disposed one.
        store.Written = null;
        return Percentiles.Summary(samples);
    }

    private static void WithFolder(Action<string> run)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            run(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
