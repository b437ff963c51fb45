using Tessera.Board;
using Tessera.Lines;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>The line families of a mode; the array is shared, so callers only read it.</summary>
    public static LineFamily[] FamiliesOf(int mode) => Boards.Of(mode).Families;

    /// <summary>Cells a line holds when full; the triangle board's one-cell diagonals are never full.</summary>
    public static int LineLength(int mode, LineFamily family, int index) => LineRules.LineLength(Boards.Of(mode), family, index);

    /// <summary>
    /// Marks the cells of every full line, opens a clearing for them (its board, game and combo value) and saves the
    /// game as it will be once every clearing has paid its lights.
    /// </summary>
    public void TestElements()
    {
        _foundLines.Clear();
        _markedTwice = false;
        _markedThrice = false;
        int pairs = 0;
        foreach (var line in Boards.Of(gameMode).ClearingOrder)
        {
            // A line a running clearing has yet to finish is still full, but its points are already owed.
            if (CounterOf(line.Family, line.Index) == line.Length && !LineClaimed(line.Family, line.Index))
            {
                testLine = line.Index;
                pairs += MarkLine(line.Family);
                _foundLines.Add(line);
            }
        }

        // This clearing's own value: a cell that this line test marked a second (third) time.
        int value = _markedTwice && _markedThrice ? 3 : _markedTwice ? 2 : 1;
        controlSave[0] = pairs;
        if (pairs > 0)
        {
            int ticket = ledger.Open(gameMode, gameIds.Of(gameMode), value, pairs);
            combo[0] |= value >= 2;
            combo[1] |= value == 3;
            StartClearing(ticket, pairs);
        }
        ShowLedger();

        if (!loadGame)
            SaveGame();
    }

    // The line test's findings, reused from test to test.
    private readonly List<BoardLine> _foundLines = new();
    private bool _markedTwice;
    private bool _markedThrice;

    /// <summary>Marks the cells of the line <see cref="testLine"/> of a family; returns the (cell, line) pairs marked.</summary>
    private int MarkLine(LineFamily family)
    {
        int pairs = 0;
        int count = autoGridGameZone.countTile;
        for (int k = 0; k < count; k++)
        {
            var tile = allTiles[k];
            if (LineIndexOf(tile, family) != testLine)
                continue;
            sun.ActiveSelf = true;
            if (sun.Animator is { } rays)
                rays.Enabled = !Preferences.ReducedMotion;
            tile.runTile.ActiveSelf = true;
            pairs++;
            var marks = tile.readyOff;
            if (!marks[0] && !marks[1] && !marks[2])
            {
                marks[0] = true;
            }
            else if (marks[0] && !marks[1] && !marks[2])
            {
                marks[1] = true;
                _markedTwice = true;
            }
            else if (marks[0] && marks[1] && !marks[2])
            {
                marks[2] = true;
                _markedThrice = true;
            }
        }
        return pairs;
    }

    /// <summary>Starts the clearing of the lines just found; the clearing order belongs to the clearing sequence.</summary>
    partial void StartClearing(int ticket, int pairs);
}
