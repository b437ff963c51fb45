using Tessera.Board;
using Tessera.Flow;
using Tessera.Pieces;

namespace Tessera.TestKit;

/// <summary>
/// What a test reads of a running game, by what it means: the board's cells, the waiting pieces, the scores of each
/// board. Tests that only read go through it, so a change to how the hub keeps its state touches this file instead
/// of every test. Reads only; a test that sets state up still does so on the hub.
/// </summary>
public sealed class GameView(GameManager manager)
{
    /// <summary>The board in play.</summary>
    public int Mode => manager.gameMode;

    /// <summary>The board's cells, by number.</summary>
    public IReadOnlyList<TileScript> Cells => manager.allTiles;

    public TileScript Cell(int number) => manager.allTiles[number];

    /// <summary>The numbers of the cells <paramref name="holds"/> is true of, in board order.</summary>
    public List<int> CellsWhere(Func<TileScript, bool> holds)
    {
        var cells = new List<int>();
        foreach (var tile in manager.allTiles)
        {
            if (holds(tile))
                cells.Add(tile.numberTile);
        }
        return cells;
    }

    /// <summary>The numbers of the occupied cells, in board order.</summary>
    public List<int> OccupiedCells() => CellsWhere(t => t.isActiveTile);

    public int OccupiedCount => OccupiedCells().Count;

    /// <summary>How many cells show where a held piece would land.</summary>
    public int ReadyCount => CellsWhere(t => t.readyOn).Count;

    /// <summary>The piece waiting in a slot, or null when the slot is empty.</summary>
    public FigureZoneScript? WaitingPiece(int slot) => manager.figureZoneBool[slot] ? manager.allFigureZone[slot] : null;

    public int WaitingCount
    {
        get
        {
            int n = 0;
            for (int slot = 0; slot < manager.figureZoneBool.Length; slot++)
            {
                if (WaitingPiece(slot) is not null)
                    n++;
            }
            return n;
        }
    }

    public int Score(int mode) => manager.score[mode];

    public int HighScore(int mode) => manager.highScore[mode];

    /// <summary>The re-deals left on a board.</summary>
    public int Redeals(int mode) => manager.newGameZoneInt[mode];

    /// <summary>The score of every board, in board order.</summary>
    public int[] Scores()
    {
        var scores = new int[BoardModes.Count];
        for (int mode = 0; mode < scores.Length; mode++)
            scores[mode] = Score(mode);
        return scores;
    }
}
