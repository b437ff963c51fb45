using System.Numerics;
using Tessera.Board;
using Tessera.Flow;
using Tessera.Pieces;
using Tessera.Tests.Game;

namespace Tessera.Tests.Content;

/// <summary>
/// Every dealt shape of every mode's list, checked on its own rules and then built by the real game code and laid on
/// the empty board of its mode.
/// </summary>
public sealed class ShapeListTests
{
    /// <summary>How far an element's centre may lie from the centre of the cell it covers (hexagon turns are inexact).</summary>
    private const float CellTolerance = 1f;

    /// <summary>How far the centre of a piece's remaining elements may lie from the middle of its slot.</summary>
    private const float CentreTolerance = 0.01f;

    public static TheoryData<int> Modes => new() { BoardModes.Block, BoardModes.Hex, BoardModes.Triangle, BoardModes.Shape, BoardModes.Rhombus };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_dealt_shape_keeps_the_list_rules(int mode)
    {
        var manager = new GameHarness(mode: mode).Manager;
        var shapes = manager.ShapesOf(mode);
        int dealt = GameManager.ShapeCount[mode];
        Assert.True(shapes.Count >= dealt, $"{BoardModes.Names[mode]}: {shapes.Count} shapes, {dealt} are dealt");

        var failures = new List<string>();
        for (int s = 0; s < dealt; s++)
        {
            string at = $"{BoardModes.Names[mode]} shape {s}";
            int rows = shapes.CountRow(s);
            int columns = shapes.CountColumn(s);
            if (rows < 1 || (mode != BoardModes.Rhombus && columns < 1))
            {
                failures.Add($"{at}: grid {rows} by {columns}");
                continue;
            }
            int count = GridCount(mode, rows, columns);
            int removedCount = shapes.CountDisableElem(s);
            var listed = shapes.DisableElem(s);
            if (removedCount < 0 || removedCount > listed.Length || removedCount >= count)
            {
                failures.Add($"{at}: {removedCount} removed of {count}, {listed.Length} listed");
                continue;
            }
            var removed = listed.Take(removedCount).ToArray();
            if (removed.Distinct().Count() != removed.Length || removed.Any(e => e < 0 || e >= count))
                failures.Add($"{at}: removed elements [{string.Join(", ", removed)}] are not distinct element numbers below {count}");

            int step = mode switch { BoardModes.Block => 90, BoardModes.Hex => 60, BoardModes.Rhombus => 180, _ => 1 };
            if (shapes.Revers(s) % step != 0)
                failures.Add($"{at}: turn {shapes.Revers(s)} is not a multiple of {step}");

            if (mode is BoardModes.Triangle or BoardModes.Shape)
            {
                var filledRows = Enumerable.Range(0, count).Except(removed).Select(e => e / columns).ToHashSet();
                bool neighbouringRows = filledRows.Any(r => filledRows.Contains(r + 1));
                bool chessboard = mode == BoardModes.Triangle ? columns % 2 == 0 : columns % 2 == 1;
                if (neighbouringRows && !chessboard)
                    failures.Add($"{at}: {columns} columns cannot alternate from row to row");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_dealt_shape_is_centred_in_its_slot_and_fits_the_empty_board(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var manager = game.Manager;
        var shapes = manager.ShapesOf(mode);
        int dealt = GameManager.ShapeCount[mode];
        var slot = manager.figureZonePosition[1];

        var pieces = new FigureZoneScript[dealt];
        for (int s = 0; s < dealt; s++)
            pieces[s] = manager.BuildFigureZone(1, s, s % GameManager.ColorCount);
        game.Step();

        var cells = manager.allTiles.Take(game.Game.Board.countTile).ToArray();
        Assert.Equal(BoardModes.CellCount[mode], cells.Length);
        var unit = LatticeUnit(mode, game.Game.Board);

        var failures = new List<string>();
        var footprints = new Dictionary<string, int>();
        for (int s = 0; s < dealt; s++)
        {
            string at = $"{BoardModes.Names[mode]} shape {s}";
            var piece = pieces[s];
            piece.Owner.LocalScale = Vector2.One;
            piece.Owner.SetWorldPosition(slot.WorldPosition);

            var removed = shapes.DisableElem(s).Take(shapes.CountDisableElem(s)).ToHashSet();
            int count = GridCount(mode, shapes.CountRow(s), shapes.CountColumn(s));
            if (piece.CountElements != count || piece.Elements.Count != count)
                failures.Add($"{at}: {piece.CountElements} elements laid out, the grid has {count}");
            if (piece.countFigureElements != count - removed.Count)
                failures.Add($"{at}: countFigureElements {piece.countFigureElements}, expected {count - removed.Count}");
            var remaining = piece.Elements.Where(e => e.Owner.ActiveSelf).ToArray();
            if (!remaining.Select(e => e.numberElement).SequenceEqual(Enumerable.Range(0, count).Where(e => !removed.Contains(e))))
                failures.Add($"{at}: the shown elements are not the grid minus the removed ones");
            if (piece.Owner.Turn != shapes.Revers(s))
                failures.Add($"{at}: piece turned by {piece.Owner.Turn}, the shape says {shapes.Revers(s)}");
            if (remaining.Length == 0)
                continue;

            var offCentre = CentreError(mode, piece, remaining);
            if (offCentre.Length() > CentreTolerance)
                failures.Add($"{at}: the remaining elements are centred {offCentre} away from the middle of the slot");

            var fit = FirstFit(piece, remaining, cells);
            if (fit == null)
            {
                failures.Add($"{at}: fits nowhere on the empty board");
                continue;
            }
            var key = Footprint(mode, fit, unit, out var connected);
            if (!connected)
                failures.Add($"{at}: its cells do not hang together edge to edge");
            if (footprints.TryGetValue(key, out int twin))
                failures.Add($"{at}: covers the same cells as shape {twin}");
            else
                footprints[key] = s;
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static int GridCount(int mode, int rows, int columns) => mode switch
    {
        BoardModes.Hex => rows * columns + rows * (rows - 1) / 2,
        BoardModes.Rhombus => rows * rows,
        _ => rows * columns,
    };

    /// <summary>
    /// How far the middle of the remaining elements lies from the piece's pivot, the middle of its slot, in the
    /// piece's own unturned frame. The mean element position is centred by the shape's centring values; the square
    /// pieces centre their whole grid and the hexagon pieces their band of rows, so there the middle of the extent
    /// is what is centred.
    /// </summary>
    private static Vector2 CentreError(int mode, FigureZoneScript piece, FigureTileScript[] remaining)
    {
        var middle = new Vector2(piece.Owner.Width / 2f, -piece.Owner.Height / 2f);
        var positions = remaining.Select(e => e.Owner.LocalPosition).ToArray();
        var mean = positions.Aggregate(Vector2.Zero, (a, p) => a + p) / positions.Length;
        var extent = (new Vector2(positions.Min(p => p.X), positions.Min(p => p.Y)) + new Vector2(positions.Max(p => p.X), positions.Max(p => p.Y))) / 2f;
        var centre = mode switch
        {
            BoardModes.Block => extent,
            BoardModes.Hex => new Vector2(mean.X, extent.Y),
            _ => mean,
        };
        return centre - middle;
    }

    /// <summary>
    /// Moves the piece so that its first remaining element sits on each board cell in turn; returns the cells its
    /// elements then cover, one distinct cell of the element's own orientation under every element, or null.
    /// </summary>
    private static (FigureTileScript Element, TileScript Cell)[]? FirstFit(FigureZoneScript piece, FigureTileScript[] remaining, TileScript[] cells)
    {
        var first = remaining[0];
        foreach (var anchor in cells)
        {
            var shift = anchor.Owner.WorldPosition - first.Owner.WorldPosition;
            piece.Owner.SetWorldPosition(piece.Owner.WorldPosition + shift);

            var covered = new (FigureTileScript, TileScript)[remaining.Length];
            var used = new HashSet<int>();
            bool fits = true;
            for (int i = 0; i < remaining.Length && fits; i++)
            {
                var centre = remaining[i].Owner.WorldPosition;
                var cell = cells.MinBy(c => Vector2.Distance(c.Owner.WorldPosition, centre))!;
                fits = Vector2.Distance(cell.Owner.WorldPosition, centre) <= CellTolerance
                    && cell.reversTile == remaining[i].reversTile
                    && used.Add(cell.numberTile);
                covered[i] = (remaining[i], cell);
            }
            if (fits)
                return covered;
        }
        return null;
    }

    /// <summary>The board's step between neighbouring cell centres, across and down.</summary>
    private static Vector2 LatticeUnit(int mode, AutoGridGameZone board) => mode switch
    {
        BoardModes.Block => new Vector2(board.sizeElementX + board.ratioX, board.sizeElementY + board.ratioY),
        BoardModes.Hex or BoardModes.Rhombus => new Vector2(board.sizeElementX / 2f, board.sizeElementY),
        _ => new Vector2(board.sizeElementX, board.sizeElementY),
    };

    /// <summary>
    /// The covered cells as steps from the top-left one, with their orientations: equal for two shapes that cover
    /// the same cells. Also tells whether the cells hang together through shared edges.
    /// </summary>
    private static string Footprint(int mode, (FigureTileScript Element, TileScript Cell)[] fit, Vector2 unit, out bool connected)
    {
        var origin = fit.Select(f => f.Cell.Owner.WorldPosition).OrderByDescending(p => p.Y).ThenBy(p => p.X).First();
        var relative = fit
            .Select(f => (Step: (f.Cell.Owner.WorldPosition - origin) / unit, f.Cell.reversTile))
            .Select(c => (X: (int)MathF.Round(c.Step.X), Y: (int)MathF.Round(c.Step.Y), Turned: c.reversTile))
            .OrderByDescending(c => c.Y).ThenBy(c => c.X)
            .ToArray();

        var reached = new HashSet<int> { 0 };
        var queue = new Queue<int>([0]);
        while (queue.Count > 0)
        {
            int a = queue.Dequeue();
            for (int b = 0; b < relative.Length; b++)
            {
                if (!reached.Contains(b) && ShareEdge(mode, relative[a], relative[b]))
                {
                    reached.Add(b);
                    queue.Enqueue(b);
                }
            }
        }
        connected = reached.Count == relative.Length;
        return string.Join(" ", relative.Select(c => $"{c.X},{c.Y}{(c.Turned ? "t" : "")}"));
    }

    private static bool ShareEdge(int mode, (int X, int Y, bool Turned) a, (int X, int Y, bool Turned) b)
    {
        int dx = Math.Abs(a.X - b.X);
        int dy = Math.Abs(a.Y - b.Y);
        return mode switch
        {
            BoardModes.Block or BoardModes.Shape => dx + dy == 1,
            BoardModes.Hex => (dx == 2 && dy == 0) || (dx == 1 && dy == 1),
            BoardModes.Rhombus => dx == 1 && dy == 1,
            // Triangles of one column share a slanted edge; side by side only a left-pointing one (turned) shares
            // its upright edge with the right-pointing one to its right.
            _ => (dx == 0 && dy == 1) || (dy == 0 && dx == 1 && (a.X < b.X ? a.Turned : b.Turned) && (a.X < b.X ? !b.Turned : !a.Turned)),
        };
    }
}
