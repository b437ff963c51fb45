using System.Diagnostics;
using System.Numerics;
using Tessera.Pieces;

namespace Tessera.Bench;

/// <summary>
/// The frames a player's hand makes: the press that lifts a piece, the frames that drag it over the board (its
/// highlight following), the drop that places it, and the drop off the board that sends it back. Each kind's
/// time and the bytes it allocates, per board, after a warm-up long enough for the JIT's later tiers.
/// </summary>
internal static class PointerFrameBench
{
    private const int DragFrames = 20;
    private const int Cycles = 120;

    public static void Run()
    {
        Console.WriteLine($"press, drag and drop frames on the headless host ({Cycles} lifts a board, {DragFrames} drag frames each)");
        for (int mode = 0; mode < 5; mode++)
            Cycle(mode, Cycles, null);
        Warmup.Settle();
        for (int mode = 0; mode < 5; mode++)
        {
            var kinds = new Samples[] { new("press"), new("drag"), new("drop, placed"), new("drop, sent back") };
            Cycle(mode, Cycles, kinds);
            Console.WriteLine($"  mode {mode}:");
            foreach (var k in kinds)
                Console.WriteLine($"    {k.Name,-16} {k.Summary()}");
        }
    }

    private sealed class Samples(string name)
    {
        public string Name { get; } = name;
        public List<double> Micros { get; } = new();
        public long Bytes { get; set; }
        public long SaveBytes { get; set; }

        public string Summary() =>
            Micros.Count == 0 ? "none" :
            $"{Percentiles.Summary(Micros.ToArray())}; {Bytes / (double)Micros.Count:F1} bytes a frame" +
            (SaveBytes > 0 ? $" besides the saved record's text ({SaveBytes / (double)Micros.Count:F0} bytes a frame)" : "");
    }

    /// <summary>Lifts a piece that fits, drags it and drops it; every third lift is dropped below the board instead.</summary>
    private static void Cycle(int mode, int cycles, Samples[]? kinds)
    {
        var game = new BenchGame(mode);
        var host = game.Host;
        host.Step(120);
        var finder = new PlacementFinder();
        for (int c = 0; c < cycles; c++)
        {
            var m = game.Game.Manager;
            FigureZoneScript? piece = null;
            Vector2 pivot = default;
            bool sendBack = c % 3 == 2;
            for (int slot = 0; slot < 3 && piece == null; slot++)
            {
                if (m.figureZoneBool[slot] && m.allFigureZone[slot] is { IsDestroyed: false } p && finder.TryFindBest(m, p, out var at, out _))
                {
                    piece = p;
                    pivot = at;
                }
            }
            if (piece == null)
            {
                game.Dispose();
                game = new BenchGame(mode);
                host = game.Host;
                host.Step(120);
                continue;
            }

            var grab = host.ViewportOf(piece.Owner.WorldPosition);
            var target = sendBack ? new Vector2(540f, 80f) : pivot - new Vector2(0f, m.background.Height / 5f);
            var to = host.ViewportOf(target);
            host.Press(grab);
            Frame(game, kinds?[0]);
            for (int i = 1; i <= DragFrames + 2; i++)
            {
                host.Move(Vector2.Lerp(grab, to, Math.Min(1f, i / (float)DragFrames)));
                Frame(game, kinds?[1]);
            }
            host.Release(to);
            Frame(game, kinds?[sendBack ? 3 : 2]);
            // Clears, lights and a new deal run out before the next lift.
            host.Step(60 * 8);
        }
        game.Dispose();
    }

    private static void Frame(BenchGame game, Samples? into)
    {
        long saveBytes = game.SaveBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        game.Game.Scene.Step();
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (into == null)
            return;
        into.Micros.Add(Percentiles.TicksToMicroseconds(t1 - t0));
        long saved = game.SaveBytes - saveBytes;
        into.Bytes += Math.Max(0, bytes - saved);
        into.SaveBytes += Math.Min(bytes, saved);
    }
}
