using Tessera.Board;
using Tessera.Lines;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>The line families of a mode; the array is shared, so callers only read it.</summary>
    public static LineFamily[] FamiliesOf(int mode) => Boards.Of(mode).Families;

    /// <summary>Cells a line holds when full; the triangle board's one-cell diagonals are never full.</summary>
    public static int LineLength(int mode, LineFamily family, int index) => LineRules.LineLength(Boards.Of(mode), family, index);

    /// <summary>Marks the cells of every full line, counts the (cell, line) pairs and saves when nothing is full.</summary>
    public void TestElements()
    {
        // Lights still owed by an earlier clear stay owed: this clear completes only when they have landed too.
        if (clearOpen)
            lightsCarried += controlSave[0];
        controlSave[0] = 0;
        foreach (var line in Boards.Of(gameMode).ClearingOrder)
        {
            if (CounterOf(line.Family, line.Index) == line.Length)
            {
                testLine = line.Index;
                MarkLine(line.Family);
            }
        }

        int pairs = controlSave[0];
        if (pairs == 0 && !loadGame)
            SaveGame();
        if (pairs > 0)
            clearOpen = true;

        StartClearing(pairs);
    }

    private void MarkLine(LineFamily family)
    {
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
            controlSave[0]++;
            var marks = tile.readyOff;
            if (!marks[0] && !marks[1] && !marks[2])
            {
                marks[0] = true;
            }
            else if (marks[0] && !marks[1] && !marks[2])
            {
                marks[1] = true;
                combo[0] = true;
            }
            else if (marks[0] && marks[1] && !marks[2])
            {
                marks[2] = true;
                combo[1] = true;
            }
        }
    }

    /// <summary>Starts the clearing of the marked cells; the clearing order belongs to the clearing sequence.</summary>
    partial void StartClearing(int pairs);
}
