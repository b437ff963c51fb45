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
        int pairs = _lineTest.Run(this);
        // This clearing's own value: a cell that this line test marked a second (third) time.
        int value = _lineTest.Value;
        if (_lineTest.Found.Count > 0)
            Tally.LinesFound(gameMode, _lineTest.Found.Count, _lineTest.NewCells, value);
        controlSave[0] = pairs;
        if (pairs > 0)
        {
            // The points belong to the game whose board this is: a drop just after a new game was pressed, on the
            // board still on screen, counts for the game that ended.
            int ticket = ledger.Open(gameMode, boardGameId, value, pairs);
            combo[0] |= value >= 2;
            combo[1] |= value == 3;
            StartClearing(ticket, pairs);
        }
        ShowLedger();

        if (!loadGame)
            SaveGame();
    }

    // Finds and marks the full lines; its findings are reused from test to test.
    private readonly LineTest _lineTest = new();

    /// <summary>Starts the clearing of the lines just found; the clearing order belongs to the clearing sequence.</summary>
    partial void StartClearing(int ticket, int pairs);
}
