using System.Buffers;
using Tessera.Board;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    public const string SaveGameKey = "SaveGame";
    public const string SavePolicyKey = "SavePolicy";

    // The record's text is built here at every save and copied by the store, so a save allocates no text.
    private readonly ArrayBufferWriter<byte> _saveText = new(16 * 1024);

    /// <summary>A score raised by points, held at int.MaxValue rather than wrapping negative (the high score copies it).</summary>
    public static int AddPoints(int score, int points) => (int)Math.Clamp((long)score + points, 0L, int.MaxValue);

    /// <summary>Copies the live state of every mode, and the board and slots of the current one, into the record and stores it.</summary>
    public void SaveGame()
    {
        sv.gameMode = SavedMode;
        nextGameMode = false;

        // A new game not built yet: the record keeps the game it holds for this mode whole, never the old board
        // with the new game's score.
        int kept = newGameUnderWay ? gameMode : -1;
        // The record is the game as it will be once every running clear has paid its lights: a quit or a kill
        // before they land loses none of them, and the save at the clear's end writes the same.
        // Before the start-up's restore has taken the stored scores and rate into play (a switch in the first 0.4 s),
        // the record keeps its own rather than take the zeros not yet loaded.
        for (int mode = 0; mode < BoardModes.Count && _recordLoaded; mode++)
        {
            long owed = ledger.OwedPoints(mode, gameIds.Of(mode));
            long settled = score[mode] + owed;
            long best = Math.Max(owed > 0 ? Math.Max(highScore[mode], settled) : highScore[mode], ledger.SettledEndedScore(mode));
            sv.hightScore[mode] = (int)Math.Min(best, int.MaxValue);
            if (mode == kept)
                continue;
            sv.score[mode] = (int)Math.Min(settled, int.MaxValue);
            sv.newGameZoneInt[mode] = newGameZoneInt[mode];
        }
        // A high score is reported as it is saved (settled, so never a value on the way): the record holds none the
        // leaderboard has not been sent, and should a kill take the report, the restore sends what was saved.
        if (_recordLoaded)
            ReportRisenHighScore(sv.hightScore);

        // Between the teardown of a board and its restore, the cells and pieces listed are the old board's or an
        // empty new one: the record keeps what it holds for the current mode rather than take them.
        if (BoardIsLive() && kept < 0)
        {
            SaveMapping.StoreSlots(sv, gameMode, numberShape, figureZoneBool, allFigureZone);
            SaveMapping.StoreCells(sv, gameMode, allTiles);
        }

        if (_recordLoaded)
            sv.rate = rate;
        _platform.Log.Trace("save");
        // The ids first: a record is never stored ahead of the ids of the games it holds.
        gameIds.StoreBesideRecord(_platform.Store, kept);
        // The games' figures go with this save, so the two agree after a kill.
        Tally.HandOver(sv.score, kept);
        _saveText.ResetWrittenCount();
        _platform.Json.Write(sv, _saveText);
        _platform.Store.Set(SaveGameKey, _saveText.WrittenSpan);
    }

    /// <summary>The listed cells are the current board's: built for this mode, restored if it is being restored, and not taken down.</summary>
    private bool BoardIsLive()
    {
        if (loadGame || allTiles.Length == 0 || allTiles.Length != Board.Boards.Of(gameMode).CellCount)
            return false;
        var first = allTiles[0];
        return !first.IsDestroyed && !first.Owner.IsDestroyPending && first.gameMode == gameMode;
    }

    private bool _recordLoaded;

    /// <summary>Copies the record into the live state and occupies the current mode's saved cells.</summary>
    public void LoadGame()
    {
        if (!_platform.Store.HasKey(SaveGameKey))
            return;

        // The scores come from the record at start-up only. At a switch the live ones are the truth: the record
        // counts the lights still in flight as landed already, and they are yet to add themselves.
        if (!_recordLoaded)
        {
            _recordLoaded = true;
            rate = sv.rate;
            for (int mode = 0; mode < BoardModes.Count; mode++)
            {
                score[mode] = sv.score[mode];
                highScore[mode] = sv.hightScore[mode];
                newGameZoneInt[mode] = sv.newGameZoneInt[mode];
            }
            // A restored high score the leaderboard does not hold yet (a kill cut its report short) goes now.
            ReportRisenHighScore(highScore);
        }

        SaveMapping.RestoreCells(sv, gameMode, allTiles);

        countTestTile = 0;
        countActionTile = 0;
        _platform.Log.Trace("load");
    }

    public void SaveAcceptancePolicy()
    {
        sp.acceptancePolicy = acceptancePolicy;
        _platform.Store.Set(SavePolicyKey, _platform.Json.Write(sp));
    }

    public void LoadAcceptancePolicy()
    {
        if (_platform.Store.HasKey(SavePolicyKey))
            acceptancePolicy = sp.acceptancePolicy;
    }
}
