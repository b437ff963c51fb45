using Tessera.Board;
using Tessera.Engine;
using Tessera.Lines;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>Pause after each cleared cell.</summary>
    public static float ClearStep(int mode) => Boards.Of(mode).ClearStep;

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
        var order = Boards.Of(mode).ClearingOrder;

        for (int c = 0; c < order.Length; c++)
        {
            var (family, line, length) = order[c];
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

    /// <summary>Occupied cells on a line.</summary>
    public int CounterOf(LineFamily family, int line) => CountersOf(family)[line];

    public static int LineIndexOf(TileScript tile, LineFamily family) => LineRules.LineIndexOf(tile, family);

    /// <summary>The counters of a family's lines, by line index.</summary>
    internal int[] CountersOf(LineFamily family) => family switch
    {
        LineFamily.Row => rowsTest,
        LineFamily.Column => columsTest,
        LineFamily.Left => leftTest,
        _ => rightTest,
    };

    /// <summary>The board this walk started on has been replaced or taken down.</summary>
    private bool BoardGone(TileScript[] tiles) =>
        !ReferenceEquals(tiles, allTiles) || tiles.Length == 0 || tiles[0].IsDestroyed || tiles[0].Owner.IsDestroyPending;
}
