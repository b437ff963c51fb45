/*
 * Turns the cells found in the scene into the numbered array and per-line counters that the
 * clearing code reads.
 */
using Tessera.Board;
using Tessera.Lines;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>Lists the new board's cells by number, gives each its line indices, zeroes the line counters, then lays the board out.</summary>
    public void FillingElements()
    {
        int count = autoGridGameZone.countTile;
        allTiles = new TileScript[count];
        _liveTiles.Clear();
        Scene.FindObjectsOfType(_liveTiles);
        foreach (var tile in _liveTiles)
        {
            // Cells of an outgoing board can still be found while their destruction is pending, so
            // they are skipped. The unsigned cast makes -1 a huge number, so one comparison
            // rejects both ends.
            if (!tile.Owner.IsDestroyPending && (uint)tile.numberTile < (uint)count)
                allTiles[tile.numberTile] = tile;
        }
        _liveTiles.Clear();

        var board = Boards.Of(gameMode);
        int index = 0;
        for (int r = 0; r < board.RowCount; r++)
        {
            // Numbers run on across rows: after a first row of 3, row 1 starts at index 3, so
            // numberTile must follow this order without gaps.
            int length = board.RowLength(r);
            for (int k = 0; k < length; k++)
                LineRules.AssignLines(board, allTiles[index++], r, k);
        }

        foreach (var family in board.Families)
        {
            // A family the board lacks is not visited and keeps its former array.
            var counters = new int[board.LineLengthsOf(family).Length];
            switch (family)
            {
                case LineFamily.Row:
                    rowsTest = counters;
                    break;
                case LineFamily.Column:
                    columsTest = counters;
                    break;
                case LineFamily.Left:
                    leftTest = counters;
                    break;
                default:
                    rightTest = counters;
                    break;
            }
        }

        autoGridGameZone.GridTiles();
    }

    private readonly List<TileScript> _liveTiles = new();
}
