using System.Diagnostics;
using System.Numerics;

namespace Tessera.Bench;

/// <summary>
/// Frames of a held piece moving over the board: contacts, the catch between cells, the highlight and the
/// would-clear glow of a nearly full line. Time and bytes allocated per frame.
/// </summary>
internal static class DragFrameBench
{
    public static void Run()
    {
        Console.WriteLine("drag frames: a piece held and swept over a board with a nearly full line");
        for (int mode = 0; mode < 5; mode++)
        {
            using var game = new BenchGame(mode);
            var host = game.Host;
            var m = game.Game.Manager;
            host.Step(60);
            // Every cell of the first family's line through the middle cell but that one.
            var middle = m.allTiles[m.allTiles.Length / 2];
            var family = Tessera.Flow.GameManager.FamiliesOf(mode)[0];
            int line = Tessera.Flow.GameManager.LineIndexOf(middle, family);
            m.color = 1;
            foreach (var tile in m.allTiles)
            {
                if (tile != middle && Tessera.Flow.GameManager.LineIndexOf(tile, family) == line)
                    tile.ActionTile();
            }
            m.countActionTile = 0;

            var piece = m.allFigureZone[1];
            host.Press(host.ViewportOf(piece.Owner.WorldPosition));
            host.Step();
            var lift = new Vector2(0f, m.background.Height / 5f);
            var centre = middle.Owner.WorldPosition - lift;
            // Warm: one full loop first.
            for (int i = 0; i < 600; i++)
            {
                host.Move(host.ViewportOf(PathPoint(centre, i)));
                host.Step();
            }
            const int frames = 3000;
            var samples = new double[frames];
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                host.Move(host.ViewportOf(PathPoint(centre, i)));
                long t0 = Stopwatch.GetTimestamp();
                game.Game.Scene.Step();
                samples[i] = Percentiles.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Console.WriteLine($"  mode {mode}: {Percentiles.Summary(samples)}; {allocated / (double)frames:F2} bytes allocated per frame; held {piece.move}");
            host.ReleaseHere();
        }
    }

    /// <summary>A slow loop around the middle cell, through cells and the gaps between them.</summary>
    private static Vector2 PathPoint(Vector2 centre, int frame)
    {
        float a = frame * 0.05f;
        return centre + new Vector2(MathF.Cos(a) * 120f, MathF.Sin(a * 1.3f) * 90f);
    }
}
