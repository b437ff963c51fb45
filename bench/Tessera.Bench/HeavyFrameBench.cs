using System.Diagnostics;
using System.Numerics;
using Tessera.Board;
using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Bench;

/// <summary>
/// The heaviest frame: the three full lines through the hexagon's centre cell cleared at once, 33 lights with
/// their trails and rings in flight. The clear runs once to warm the pools, then again while measured.
/// </summary>
internal static class HeavyFrameBench
{
    public static void Run()
    {
        Console.WriteLine("heaviest frames: the three lines through the hexagon's centre (33 lights, trails and rings)");
        // The game's own store: the saving frame hands the record to a writer thread (here over memory).
        using var game = new BenchGame(BoardModes.Hex, new Tessera.Host.Storage.WriteBehindStore(new Tessera.TestKit.MemoryStore()));
        var host = game.Host;
        host.Step(60);

        // Whole clears until the JIT's later tiers are in, each run to its end.
        Warmup.For(() =>
        {
            ClearThroughCentre(game);
            host.Step(60 * 12);
        });

        ClearThroughCentre(game);
        var m = game.Game.Manager;
        const int frames = 60 * 11;
        var samples = new double[frames];
        int peakLights = 0;
        long inFlight = 0;
        long saveFrameBytes = 0;
        int framesWithAllocations = 0;
        for (int i = 0; i < frames; i++)
        {
            int before = m.controlSave[1];
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            game.Game.Scene.Step();
            samples[i] = Percentiles.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            // The frame of the last arrival saves the game, and writing the record allocates its text.
            bool saved = before > 0 && m.controlSave[1] == 0;
            if (saved)
                saveFrameBytes += bytes;
            else
                inFlight += bytes;
            if (bytes > 0 && !saved)
                framesWithAllocations++;
            peakLights = Math.Max(peakLights, ActiveChildren(m.cupPos));
        }
        Console.WriteLine($"  {Percentiles.Summary(samples)}");
        Console.WriteLine($"  {inFlight} bytes allocated in {frames - 1} frames of flight ({framesWithAllocations} frames allocated anything); " +
                          $"{saveFrameBytes} bytes in the frame that saves; up to {peakLights} lights and rings at once; score {m.score[BoardModes.Hex]}");
    }

    /// <summary>The first hexagon shape that is one plain cell, found in the list rather than named by number.</summary>
    private static int SingleCellShape(GameManager m)
    {
        var shapes = m.ShapesOf(BoardModes.Hex);
        for (int s = 0; s < shapes.Count; s++)
        {
            int grid = Boards.Of(BoardModes.Hex).Geometry.ElementCount(shapes.CountRow(s), shapes.CountColumn(s));
            if (grid - shapes.CountDisableElem(s) == 1)
                return s;
        }
        throw new InvalidOperationException("the hexagon board has no single-cell shape");
    }

    private static int ActiveChildren(SceneObject parent)
    {
        int n = 0;
        foreach (var c in parent.Children)
        {
            if (c.ActiveSelf)
                n++;
        }
        return n;
    }

    /// <summary>Fills row 5 and both diagonals 5 but the centre cell, then drops a one-cell piece on it with the pointer.</summary>
    internal static void ClearThroughCentre(BenchGame game)
    {
        var m = game.Game.Manager;
        var host = game.Host;
        var (from, target) = FillAroundCentre(game);
        host.Press(from);
        host.Step();
        host.Move(target);
        host.Step(3);
        host.Release(target);
        host.Step();
        if (m.controlSave[0] != 33)
            throw new InvalidOperationException($"expected 33 cell-line pairs, found {m.controlSave[0]}");
    }

    /// <summary>
    /// Fills row 5 and both diagonals 5 but the centre cell and puts a one-cell piece in slot 0; returns where a
    /// pointer takes the piece and where it lets go of it over the centre, in viewport pixels.
    /// </summary>
    internal static (Vector2 From, Vector2 To) FillAroundCentre(BenchGame game)
    {
        var m = game.Game.Manager;
        var host = game.Host;
        int centre = 45;
        m.color = 2;
        foreach (var tile in m.allTiles)
        {
            if (tile.numberTile != centre && (tile.numberRow == 5 || tile.numberLeft == 5 || tile.numberRight == 5) && !tile.isActiveTile)
                tile.ActionTile();
        }
        m.countActionTile = 0;

        // A one-cell piece in slot 0.
        if (m.figureZoneBool[0])
            game.Game.Scene.Destroy(m.allFigureZone[0].Owner);
        m.numberShape[0] = SingleCellShape(m);
        var obj = m.CreateFigureZone(0, 1).Owner;
        m.figureZoneBool[0] = true;
        host.Step(2);

        var target = m.allTiles[centre].Owner.WorldPosition - new Vector2(0f, m.background.Height / 5f);
        return (host.ViewportOf(obj.WorldPosition), host.ViewportOf(target));
    }
}
