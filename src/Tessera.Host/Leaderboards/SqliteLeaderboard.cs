using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tessera.Host.Leaderboards;

/// <summary>One report on a local leaderboard, with its place on the board (1 is the best).</summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, long Score, string ReportedAt);

/// <summary>
/// The local leaderboards: the table leaderboard(board, player, score, reported_at, game_id) in the game's SQLite
/// file, one row per game (one per report for rows from before reports named their game), read together with the
/// games table: a board's entries are its games that scored and the rows that belong to no game there. Reported times are UTC as yyyy-MM-ddTHH:mm:ssZ, so their text order is their time order.
/// The table itself is one of the store's schema steps (<see cref="Storage.StoreSchema"/>).
/// </summary>
public sealed class SqliteLeaderboard : IDisposable
{
    public const string TableName = "leaderboard";

    public const string TimeFormat = "yyyy-MM-ddTHH:mm:ssZ";

    // Best first; an equal score ranks the earlier report first.
    private const string Order = "ORDER BY score DESC, reported_at ASC, rowid ASC";

    /// <summary>The name a game shows that never reported and no player was signed in for.</summary>
    public const string DefaultPlayer = "Player";

    private readonly SqliteConnection _connection;
    private readonly bool _hasTable;
    private readonly bool _hasGames;

    private SqliteLeaderboard(SqliteConnection connection)
    {
        _connection = connection;
        _hasTable = HasTable(connection, TableName);
        // A file of an older game has neither the games table nor the game id on reports.
        _hasGames = _hasTable && HasTable(connection, "games") && HasGameIds(connection);
    }

    /// <summary>Opens the file to add reports; the store has made the table.</summary>
    public static SqliteLeaderboard OpenForReports(string databasePath) =>
        Open(databasePath, SqliteOpenMode.ReadWrite);

    /// <summary>
    /// Opens the file only to read it, beside a game that may be running on it; null when there is no file yet.
    /// A file from before the table existed reads as empty boards.
    /// </summary>
    public static SqliteLeaderboard? OpenReadOnly(string databasePath) =>
        File.Exists(databasePath) ? Open(databasePath, SqliteOpenMode.ReadOnly) : null;

    private static SqliteLeaderboard Open(string databasePath, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = mode,
            // One connection for the life of this object; pooling would keep the file open after Dispose.
            Pooling = false,
            // A game writing at the same moment holds the file for milliseconds; wait that out rather than fail.
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            using (var timeout = connection.CreateCommand())
            {
                timeout.CommandText = "PRAGMA busy_timeout = 2000";
                timeout.ExecuteNonQuery();
            }

            return new SqliteLeaderboard(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Stores a report. With <paramref name="gameId"/>, the game it was made in: that game's row is made at its
    /// first report and raised by each later one, so a game is one row however many rises it reported.
    /// </summary>
    public void Add(string board, string player, long score, DateTime reportedUtc, long? gameId = null)
    {
        using var insert = _connection.CreateCommand();
        insert.CommandText = gameId is null
            ? "INSERT INTO leaderboard(board, player, score, reported_at) VALUES ($board, $player, $score, $at)"
            : """
              INSERT INTO leaderboard(board, player, score, reported_at, game_id) VALUES ($board, $player, $score, $at, $game)
              ON CONFLICT(board, game_id) WHERE game_id IS NOT NULL DO UPDATE SET
                  player = excluded.player, score = max(score, excluded.score), reported_at = excluded.reported_at
              """;
        insert.Parameters.AddWithValue("$board", board);
        insert.Parameters.AddWithValue("$player", player);
        insert.Parameters.AddWithValue("$score", score);
        insert.Parameters.AddWithValue("$at", FormatTime(reportedUtc));
        if (gameId is { } id)
        {
            insert.Parameters.AddWithValue("$game", id);
        }

        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// Rows read and left out since this was opened: a player, score or time of the wrong type (NULL, text where a
    /// number belongs), as another program or a damaged page may leave them.
    /// </summary>
    public int SkippedRows { get; private set; }

    /// <summary>
    /// The best <paramref name="count"/> entries of a board, best first; rows of the wrong types are skipped. With the
    /// board's <paramref name="mode"/>, its games that scored count too (from the games table, under the name of
    /// the report made in each, or <paramref name="localPlayer"/> for a game that never reported), and a report
    /// of a game there is shown as that game, once.
    /// </summary>
    public List<LeaderboardEntry> Best(string board, int count, int mode = -1, string localPlayer = DefaultPlayer)
    {
        var entries = new List<LeaderboardEntry>();
        if (!_hasTable)
        {
            return entries;
        }

        // Both in the order of their index, merged, so the read stops after the rows shown, however long the
        // tables; SQLite sorts text above numbers, so a text score is met first and skipped, and a NULL one comes last.
        var withGames = mode >= 0 && _hasGames;
        using var reports = Reports(board, mode, withGames, null);
        using var games = withGames ? Games(board, mode, localPlayer, null) : null;
        var report = NextEntry(reports.Reader);
        var game = games is null ? null : NextEntry(games.Reader);
        while (entries.Count < count && (report is not null || game is not null))
        {
            var takeGame = game is { } g && (report is not { } r || Ahead(g, r));
            var entry = (takeGame ? game : report)!.Value with { Rank = entries.Count + 1 };
            entries.Add(entry);
            if (takeGame)
            {
                game = NextEntry(games!.Reader);
            }
            else
            {
                report = NextEntry(reports.Reader);
            }
        }

        return entries;
    }

    /// <summary>A player's best entry on a board with its rank among all entries there; null when the player has none.</summary>
    public LeaderboardEntry? BestOf(string board, string player, int mode = -1, string localPlayer = DefaultPlayer)
    {
        if (!_hasTable)
        {
            return null;
        }

        var withGames = mode >= 0 && _hasGames;
        LeaderboardEntry? best;
        using (var reports = Reports(board, mode, withGames, player))
        {
            best = NextEntry(reports.Reader);
        }

        if (withGames)
        {
            using var games = Games(board, mode, localPlayer, player);
            if (NextEntry(games.Reader) is { } game && (best is not { } report || Ahead(game, report)))
            {
                best = game;
            }
        }

        if (best is not { } found)
        {
            return null;
        }

        using var rank = _connection.CreateCommand();
        // Only the index's columns, so the count walks the index alone however far down the player is; a row
        // whose player alone is of the wrong type still counts ahead. Entries equal in score and time count ahead
        // when they are reports, so the rank is never better than the place the list shows.
        rank.CommandText =
            "SELECT (SELECT COUNT(*) FROM leaderboard l WHERE board = $board AND typeof(score) = 'integer' AND typeof(reported_at) = 'text' "
            + $"AND {NotAGame(withGames)} AND (score > $score OR (score = $score AND reported_at < $at)))"
            + (withGames
                ? $" + (SELECT COUNT(*) FROM {GameEntries} WHERE score > $score OR (score = $score AND at < $at))"
                : "");
        rank.Parameters.AddWithValue("$board", board);
        rank.Parameters.AddWithValue("$mode", mode);
        rank.Parameters.AddWithValue("$local", localPlayer);
        rank.Parameters.AddWithValue("$score", found.Score);
        rank.Parameters.AddWithValue("$at", found.ReportedAt);
        var ahead = Convert.ToInt32(rank.ExecuteScalar(), CultureInfo.InvariantCulture);
        return found with { Rank = ahead + 1 };
    }

    private const string Columns = "player, score, reported_at, typeof(player), typeof(score), typeof(reported_at)";

    /// <summary>A report that stands for a game of the games table is shown as that game, so it is left out of the reports.</summary>
    private static string NotAGame(bool withGames) => withGames
        ? "(l.game_id IS NULL OR NOT EXISTS (SELECT 1 FROM games g WHERE g.board = $mode AND g.id = l.game_id AND g.score > 0))"
        : "1";

    /// <summary>The board's games that scored as entries (player, score, at, id): see <see cref="Games"/>.</summary>
    private const string GameEntries = """
        (SELECT coalesce(l.player, $local) AS player, max(g.score, coalesce(l.score, 0)) AS score,
                coalesce(l.reported_at, g.ended_at, g.started_at) AS at, g.id AS id
         FROM games g LEFT JOIN leaderboard l ON l.board = $board AND l.game_id = g.id
         WHERE g.board = $mode AND g.score > 0)
        """;

    /// <summary>The board's reports best first (a player's only, with <paramref name="player"/>).</summary>
    private Reading Reports(string board, int mode, bool withGames, string? player)
    {
        var select = _connection.CreateCommand();
        select.CommandText = $"SELECT {Columns} FROM leaderboard l WHERE board = $board {(player is null ? "" : "AND player = $player")} AND {NotAGame(withGames)} {Order}";
        select.Parameters.AddWithValue("$board", board);
        select.Parameters.AddWithValue("$mode", mode);
        if (player is not null)
        {
            select.Parameters.AddWithValue("$player", player);
        }

        return new Reading(select);
    }

    /// <summary>
    /// The board's games that scored, best first, as entries: the name and time of the report made in each, else
    /// the local player and when the game was played; the score the higher of the game's and its report's.
    /// </summary>
    private Reading Games(string board, int mode, string localPlayer, string? player)
    {
        var select = _connection.CreateCommand();
        select.CommandText = $"""
            SELECT player, score, at, typeof(player), typeof(score), typeof(at), id FROM {GameEntries}
            {(player is null ? "" : "WHERE player = $player")}
            ORDER BY score DESC, at ASC, id ASC
            """;
        select.Parameters.AddWithValue("$board", board);
        select.Parameters.AddWithValue("$mode", mode);
        select.Parameters.AddWithValue("$local", localPlayer);
        if (player is not null)
        {
            select.Parameters.AddWithValue("$player", player);
        }

        return new Reading(select);
    }

    /// <summary>The next entry of a reading that has the right types; null at its end.</summary>
    private LeaderboardEntry? NextEntry(SqliteDataReader reader)
    {
        while (reader.Read())
        {
            if (Entry(reader, 0) is { } entry)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>Best first; an equal score ranks the earlier first, a game before a report of the same moment.</summary>
    private static bool Ahead(LeaderboardEntry game, LeaderboardEntry report) =>
        game.Score > report.Score || (game.Score == report.Score && string.CompareOrdinal(game.ReportedAt, report.ReportedAt) <= 0);

    private static bool HasTable(SqliteConnection connection, string name)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "SELECT EXISTS(SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $name)";
        check.Parameters.AddWithValue("$name", name);
        return Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
    }

    private static bool HasGameIds(SqliteConnection connection)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "SELECT count(*) FROM pragma_table_info('leaderboard') WHERE name = 'game_id'";
        return Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
    }

    /// <summary>A command and its open reader, disposed together.</summary>
    private sealed class Reading : IDisposable
    {
        private readonly SqliteCommand _command;

        public Reading(SqliteCommand command)
        {
            _command = command;
            Reader = command.ExecuteReader();
        }

        public SqliteDataReader Reader { get; }

        public void Dispose()
        {
            Reader.Dispose();
            _command.Dispose();
        }
    }

    /// <summary>The row as an entry, or null (counted in <see cref="SkippedRows"/>) when a column has the wrong type.</summary>
    private LeaderboardEntry? Entry(SqliteDataReader reader, int rank)
    {
        if (reader.GetString(3) != "text" || reader.GetString(4) != "integer" || reader.GetString(5) != "text")
        {
            SkippedRows++;
            return null;
        }

        return new LeaderboardEntry(rank, reader.GetString(0), reader.GetInt64(1), reader.GetString(2));
    }

    /// <summary>The log's line for rows left out; null when none were.</summary>
    public string? SkippedLine() => SkippedRows == 0 ? null
        : $"Leaderboard: {SkippedRows} row(s) of the leaderboard table are not a text player, a whole-number score and a text time; they are left out";

    public static string FormatTime(DateTime utc) =>
        utc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    public void Dispose() => _connection.Dispose();
}
