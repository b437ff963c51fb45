using Tessera.Board;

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
            if (!tile.Owner.IsDestroyPending && (uint)tile.numberTile < (uint)count)
                allTiles[tile.numberTile] = tile;
        }
        _liveTiles.Clear();

        int n = sizeGameZone;
        int index = 0;
        int rows = BoardModes.RowCount(gameMode);
        for (int r = 0; r < rows; r++)
        {
            int length = BoardModes.RowLength(gameMode, r);
            for (int k = 0; k < length; k++)
                AssignLines(allTiles[index++], r, k);
        }

        switch (gameMode)
        {
            case BoardModes.Block:
            case BoardModes.Shape:
                rowsTest = new int[n];
                columsTest = new int[n];
                break;
            case BoardModes.Hex:
                rowsTest = new int[2 * n - 1];
                leftTest = new int[2 * n - 1];
                rightTest = new int[2 * n - 1];
                break;
            case BoardModes.Triangle:
                columsTest = new int[n];
                leftTest = new int[14];
                rightTest = new int[14];
                break;
            default:
                leftTest = new int[n];
                rightTest = new int[n];
                break;
        }

        autoGridGameZone.GridTiles();
    }

    private readonly List<TileScript> _liveTiles = new();

    private void AssignLines(TileScript tile, int r, int k)
    {
        switch (gameMode)
        {
            case BoardModes.Block:
            case BoardModes.Shape:
                tile.numberRow = r;
                tile.numberCol = k;
                break;
            case BoardModes.Hex:
                tile.numberRow = r;
                if (r <= 5)
                {
                    tile.numberLeft = k;
                    tile.numberRight = k + 5 - r;
                }
                else
                {
                    tile.numberRight = k;
                    tile.numberLeft = k + r - 5;
                }
                break;
            case BoardModes.Triangle:
                tile.numberCol = k;
                tile.numberLeft = (r + k + 1) / 2;
                tile.numberRight = FloorDiv2(r - k) + 5;
                break;
            default:
                if (r <= 8)
                {
                    tile.numberLeft = k;
                    tile.numberRight = k + 8 - r;
                }
                else
                {
                    tile.numberRight = k;
                    tile.numberLeft = k + r - 8;
                }
                break;
        }
    }

    /// <summary>Halves towards minus infinity, so -1 gives -1.</summary>
    private static int FloorDiv2(int v) => v >> 1;
}
