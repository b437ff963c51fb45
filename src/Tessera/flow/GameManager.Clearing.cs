using Tessera.Board;
using Tessera.Engine;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>Pause after each cleared cell.</summary>
    public static float ClearStep(int mode) => mode == BoardModes.Triangle ? 0.15f : 0.2f;

    partial void StartClearing() => StartSequence(ActionTile());

    /// <summary>
    /// Clears the full lines of the mode cell by cell, in its fixed order, then lowers the combo flags. A line is
    /// judged full when the walk reaches it. If the board it started on is taken down, the walk stops there:
    /// its remaining cells no longer exist, and the new board's cells are not its to clear.
    /// </summary>
    private IEnumerator<Wait> ActionTile()
    {
        yield return Wait.Seconds(0.2f);

        int mode = gameMode;
        var tiles = allTiles;
        float pause = ClearStep(mode);
        int n = sizeGameZone;

        int cursor = 0;
        while (NextLineInClearingOrder(mode, n, ref cursor, out var family, out int line, out int length))
        {
            if (BoardGone(tiles))
                yield break;
            if (CounterOf(family, line) != length)
                continue;
            for (int k = 0; k < tiles.Length; k++)
            {
                var tile = tiles[k];
                if (LineIndexOf(tile, family) != line)
                    continue;
                tile.OffElement();
                yield return Wait.Seconds(pause);
                if (BoardGone(tiles))
                    yield break;
            }
        }

        yield return Wait.Seconds(0.15f);
        combo[0] = false;
        combo[1] = false;
    }

    /// <summary>
    /// The lines of a mode in clearing order, one per call: rows then columns (squares, jigsaw); left diagonal,
    /// row, right diagonal at each index (hexagons); right then left diagonal at each index, then every column
    /// (triangles, whose one-cell diagonals are skipped); right diagonals then left diagonals (rhombus).
    /// </summary>
    private static bool NextLineInClearingOrder(int mode, int n, ref int cursor, out LineFamily family, out int line, out int length)
    {
        while (true)
        {
            int c = cursor++;
            switch (mode)
            {
                case BoardModes.Block:
                case BoardModes.Shape:
                    if (c >= 2 * n)
                        break;
                    family = c < n ? LineFamily.Row : LineFamily.Column;
                    line = c % n;
                    length = n;
                    return true;
                case BoardModes.Hex:
                    if (c >= 3 * (2 * n - 1))
                        break;
                    line = c / 3;
                    family = (c % 3) switch { 0 => LineFamily.Left, 1 => LineFamily.Row, _ => LineFamily.Right };
                    length = n + Math.Min(line, 2 * n - 2 - line);
                    return true;
                case BoardModes.Triangle:
                    int diagonals = 2 * TriangleDiagonalLengths.Length;
                    if (c < diagonals)
                    {
                        line = c / 2;
                        length = TriangleDiagonalLengths[line];
                        if (length < 2)
                            continue;
                        family = c % 2 == 0 ? LineFamily.Right : LineFamily.Left;
                        return true;
                    }
                    if (c >= diagonals + n)
                        break;
                    family = LineFamily.Column;
                    line = c - diagonals;
                    length = n + 7;
                    return true;
                default:
                    if (c >= 2 * n)
                        break;
                    family = c < n ? LineFamily.Right : LineFamily.Left;
                    line = c % n;
                    length = n;
                    return true;
            }
            family = default;
            line = 0;
            length = 0;
            return false;
        }
    }

    /// <summary>Occupied cells on a line.</summary>
    public int CounterOf(LineFamily family, int line) => family switch
    {
        LineFamily.Row => rowsTest[line],
        LineFamily.Column => columsTest[line],
        LineFamily.Left => leftTest[line],
        _ => rightTest[line],
    };

    public static int LineIndexOf(TileScript tile, LineFamily family) => family switch
    {
        LineFamily.Row => tile.numberRow,
        LineFamily.Column => tile.numberCol,
        LineFamily.Left => tile.numberLeft,
        _ => tile.numberRight,
    };

    /// <summary>The board this walk started on has been replaced or taken down.</summary>
    private bool BoardGone(TileScript[] tiles) =>
        !ReferenceEquals(tiles, allTiles) || tiles.Length == 0 || tiles[0].IsDestroyed || tiles[0].Owner.IsDestroyPending;
}
