using Tessera.Board;
using Tessera.Flow;
using Tessera.Host.Leaderboards;
using Tessera.Host.Storage;
using Tessera.Platform;

namespace Tessera.Host.Games;

/// <summary>
/// The desktop's record of games: the figures the game hands over become rows of the games table, given to the
/// store's writer with the saved game they belong to. A game's start is the first time it is handed over (or as an
/// earlier run stored it), its end the first time it comes ended. A game is written once it is played: a piece placed or a point scored (a game from before games were kept).
/// </summary>
public sealed class GameRecordKeeper : IGameRecords
{
    private readonly WriteBehindStore _store;
    private readonly Func<int, long, GameRow?> _find;
    private readonly Func<DateTime> _utcNow;
    private readonly Action<string> _log;
    // The newest row of each board's game now and of the one before it, as handed over; null before any.
    private readonly GameRow?[] _current = new GameRow?[BoardModes.Count];
    private readonly GameRow?[] _previous = new GameRow?[BoardModes.Count];

    /// <param name="find">A board's game as the file holds it, read at start-up.</param>
    /// <param name="log">Told when a stored game cannot be read.</param>
    public GameRecordKeeper(WriteBehindStore store, Func<int, long, GameRow?> find, Func<DateTime> utcNow, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(find);
        ArgumentNullException.ThrowIfNull(utcNow);
        _store = store;
        _find = find;
        _utcNow = utcNow;
        _log = log ?? (_ => { });
    }

    public GameFigures? Stored(int board, long id)
    {
        GameRow? found;
        try
        {
            found = _find(board, id);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            // The figures then count from here; the game itself is not held up by its record.
            _log($"games: the figures of game {id} of board {board} could not be read ({e.Message.ReplaceLineEndings(" ")}); they count on from now");
            found = null;
        }

        if (found is not { } row)
            return null;
        _current[board] = row;
        return new GameFigures(board, id, row.EndedAt is not null, row.Score, row.Pieces, row.Lines, row.Cells, row.BestCombo, row.SecondsPlayed);
    }

    public void Keep(in GameFigures figures)
    {
        if ((uint)figures.Board >= BoardModes.Count)
            return;
        var board = figures.Board;
        var isCurrent = _current[board]?.Id == figures.Id;
        var known = isCurrent ? _current[board] : _previous[board]?.Id == figures.Id ? _previous[board] : null;
        // A time is formatted once per game and once at its end: the saves between hand nothing new over.
        var started = known?.StartedAt ?? SqliteLeaderboard.FormatTime(_utcNow());
        var ended = known?.EndedAt ?? (figures.Ended ? SqliteLeaderboard.FormatTime(_utcNow()) : null);
        var row = new GameRow(board, figures.Id, started, ended, figures.Score, figures.Pieces, figures.Lines, figures.Cells,
            figures.BestCombo, figures.SecondsPlayed);
        if (isCurrent)
        {
            _current[board] = row;
        }
        else if (known is null && figures.Id > (_current[board]?.Id ?? long.MinValue))
        {
            // A new game of the board: the one on before it steps back.
            _previous[board] = _current[board];
            _current[board] = row;
        }
        else
        {
            _previous[board] = row;
        }

        if (row.Played)
            _store.KeepBeside(GameManager.SaveGameKey, row);
    }

    /// <summary>The rows of a board handed over in this run (its game now, and the one before), newest last; a game not played is left out.</summary>
    public void Held(int board, List<GameRow> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_previous[board] is { Played: true } previous)
            into.Add(previous);
        if (_current[board] is { Played: true } current)
            into.Add(current);
    }
}
