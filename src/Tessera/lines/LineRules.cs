using Tessera.Board;

namespace Tessera.Lines;

/// <summary>
/// The line rules of every board, read from its facts: which line of each family a cell lies on, how many cells
/// make a line full, and the order in which full lines are cleared.
/// </summary>
public static class LineRules
{
    /// <summary>The length of a line that can never be full.</summary>
    public const int NeverFull = int.MaxValue;

    /// <summary>Cells a line holds when full; a one-cell line (the triangle board's corners) is never full.</summary>
    public static int LineLength(BoardFacts board, LineFamily family, int index)
    {
        int length = board.LineLengthsOf(family)[index];
        return length >= 2 ? length : NeverFull;
    }

    /// <summary>The line of a family the cell at place <paramref name="k"/> of row <paramref name="r"/> lies on.</summary>
    public static int IndexOf(BoardFacts board, LineFamily family, int r, int k)
    {
        switch (board.Indexing)
        {
            case LineIndexing.Hexagon:
                int middle = board.Size - 1;
                return family switch
                {
                    LineFamily.Row => r,
                    LineFamily.Left => r <= middle ? k : k + r - middle,
                    LineFamily.Right => r <= middle ? k + middle - r : k,
                    _ => 0,
                };
            case LineIndexing.Triangle:
                return family switch
                {
                    LineFamily.Column => k,
                    LineFamily.Left => (r + k + 1) / 2,
                    // Halves towards minus infinity, so the first right diagonal is 0.
                    LineFamily.Right => ((r - k) >> 1) + board.Size / 2,
                    _ => 0,
                };
            default:
                return family switch
                {
                    LineFamily.Row => r,
                    LineFamily.Column => k,
                    _ => 0,
                };
        }
    }

    /// <summary>Gives the cell its index on each of the board's lines.</summary>
    public static void AssignLines(BoardFacts board, TileScript tile, int r, int k)
    {
        foreach (var family in board.Families)
            SetIndex(tile, family, IndexOf(board, family, r, k));
    }

    public static int LineIndexOf(TileScript tile, LineFamily family) => family switch
    {
        LineFamily.Row => tile.numberRow,
        LineFamily.Column => tile.numberCol,
        LineFamily.Left => tile.numberLeft,
        _ => tile.numberRight,
    };

    private static void SetIndex(TileScript tile, LineFamily family, int index)
    {
        switch (family)
        {
            case LineFamily.Row:
                tile.numberRow = index;
                break;
            case LineFamily.Column:
                tile.numberCol = index;
                break;
            case LineFamily.Left:
                tile.numberLeft = index;
                break;
            default:
                tile.numberRight = index;
                break;
        }
    }

    /// <summary>
    /// The lines in clearing order: pass by pass, and within a pass index by index, each of the pass's families
    /// in turn. Lines that can never be full are left out.
    /// </summary>
    public static BoardLine[] ClearingOrder(BoardFacts board)
    {
        var order = new List<BoardLine>();
        foreach (var pass in board.ClearingPasses)
        {
            int lines = 0;
            foreach (var family in pass)
                lines = Math.Max(lines, board.LineLengthsOf(family).Length);
            for (int i = 0; i < lines; i++)
            {
                foreach (var family in pass)
                {
                    if (i >= board.LineLengthsOf(family).Length)
                        continue;
                    int length = LineLength(board, family, i);
                    if (length != NeverFull)
                        order.Add(new BoardLine(family, i, length));
                }
            }
        }
        return order.ToArray();
    }
}
