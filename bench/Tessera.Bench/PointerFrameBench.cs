using System.Diagnostics;
using System.Numerics;
using Tessera.Host.Storage;
using Tessera.Pieces;
using Tessera.TestKit;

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
        Console.WriteLine($"press, drag and drop frames on the headless host ({Cycles} lifts a board, {DragFrames} drag frames each, after as many to warm up)");
        for (int mode = 0; mode < 5; mode++)
        {
            // One game warms and is then measured: its pools have grown to what the moves need, as in a long play.
            using var game = NewGame(mode);
            game.Host.Step(120);
            DealEveryShapeFourAtOnce(game);
            Cycle(game, Cycles, null);
            Warmup.Settle();
            int made = game.Game.Manager.PiecePool.Created;
            var kinds = new Samples[] { new("press"), new("drag"), new("drop, placed"), new("drop, sent back"), new("drop and deal"), new("after a drop") };
            Cycle(game, Cycles, kinds);
            Console.WriteLine($"  mode {mode}: {game.Game.Manager.PiecePool.Created - made} pieces made while measured");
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
    private static void Cycle(BenchGame game, int cycles, Samples[]? kinds)
    {
        var host = game.Host;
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
                // Nothing fits: a new game, through its button, as a player would.
                m.NewGameButton();
                host.Step(180);
                continue;
            }

            var grab = host.ViewportOf(piece.Owner.WorldPosition);
            var target = sendBack ? new Vector2(540f, 80f) : pivot - new Vector2(0f, m.background.Height / 5f);
            var to = host.ViewportOf(target);
            host.Press(grab);
            Frame(game, kinds?[0]);
            // A fit that lies just above the slot is reached by way of a detour, or its release would be a click.
            var from = Vector2.Distance(grab, to) < 2f * FigureZoneScript.ClickDistance ? grab + new Vector2(0f, 4f * FigureZoneScript.ClickDistance) : grab;
            for (int i = 1; i <= DragFrames + 2; i++)
            {
                host.Move(i == 1 ? from : Vector2.Lerp(from, to, Math.Min(1f, i / (float)DragFrames)));
                Frame(game, kinds?[1]);
            }
            host.Release(to);
            bool lastPiece = !sendBack && m.countFigureZone == 1;
            Frame(game, kinds?[sendBack ? 3 : lastPiece ? 4 : 2]);
            // Clears, lights and their save run out before the next lift.
            for (int i = 0; i < 60 * 8; i++)
                Frame(game, kinds?[5]);
        }
    }

    /// <summary>
    /// A deal never needs more than four pieces of one shape at once (a re-deal takes two away in the frame it deals
    /// two): with four of each kept, the kept pieces cover every later deal, whatever the random draws.
    /// </summary>
    private static void DealEveryShapeFourAtOnce(BenchGame game)
    {
        var m = game.Game.Manager;
        int shapes = m.ShapesOf(m.gameMode).Count;
        var made = new FigureZoneScript[4];
        for (int shape = 0; shape < shapes; shape++)
        {
            for (int i = 0; i < made.Length; i++)
                made[i] = m.BuildFigureZone(i % 3, shape, 1);
            game.Host.Step(2);
            foreach (var piece in made)
                m.RetireFigureZone(piece);
        }
        game.Host.Step();
    }

    /// <summary>The game's own store: the frame hands the record over and a writer thread keeps it (here in memory).</summary>
    private static BenchGame NewGame(int mode)
    {
        var game = new BenchGame(mode, new WriteBehindStore(new MemoryStore()));
        // A player who has rated already: the prompt a quarter of an hour in would take every press of a long run.
        game.Game.Manager.rate = true;
        return game;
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
