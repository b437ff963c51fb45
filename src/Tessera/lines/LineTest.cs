using Tessera.Board;
using Tessera.Flow;

namespace Tessera.Lines;

/// <summary>
/// The line test after a drop or a restore: finds the board's full lines in their clearing order and marks their
/// cells for clearing. A cell that a second (a third) full line of the same test marks again makes the clearing
/// worth two (three). Its list is reused from test to test.
/// </summary>
public sealed class LineTest
{
    private readonly List<BoardLine> _found = new();
    private bool _markedTwice;
    private bool _markedThrice;

    /// <summary>The full lines the last test found, in clearing order.</summary>
    public List<BoardLine> Found => _found;

    /// <summary>Cells the last test marked first: a cell a running clearing had marked already is that clearing's.</summary>
    public int NewCells { get; private set; }

    /// <summary>The last test's clearing value: a cell marked a second (third) time makes it 2 (3).</summary>
    public int Value => _markedTwice && _markedThrice ? 3 : _markedTwice ? 2 : 1;

    /// <summary>Marks the cells of every full line of the manager's board; returns the (cell, line) pairs marked.</summary>
    public int Run(GameManager manager)
    {
        _found.Clear();
        _markedTwice = false;
        _markedThrice = false;
        NewCells = 0;
        int pairs = 0;
        foreach (var line in Boards.Of(manager.gameMode).ClearingOrder)
        {
            // A line a running clearing has yet to finish is still full, but its points are already owed.
            if (manager.CounterOf(line.Family, line.Index) == line.Length && !manager.LineClaimed(line.Family, line.Index))
            {
                manager.testLine = line.Index;
                pairs += MarkLine(manager, line.Family);
                _found.Add(line);
            }
        }
        return pairs;
    }

    /// <summary>Marks the cells of the manager's <see cref="GameManager.testLine"/> of a family; returns the (cell, line) pairs marked.</summary>
    private int MarkLine(GameManager manager, LineFamily family)
    {
        int pairs = 0;
        int count = manager.autoGridGameZone.countTile;
        var tiles = manager.allTiles;
        for (int k = 0; k < count; k++)
        {
            var tile = tiles[k];
            if (LineRules.LineIndexOf(tile, family) != manager.testLine)
                continue;
            manager.sun.ActiveSelf = true;
            if (manager.sun.Animator is { } rays)
                rays.Enabled = !manager.Preferences.ReducedMotion;
            tile.runTile.ActiveSelf = true;
            pairs++;
            var marks = tile.readyOff;
            if (!marks[0] && !marks[1] && !marks[2])
            {
                marks[0] = true;
                NewCells++;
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
}
