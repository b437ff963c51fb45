using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tessera.Host.Leaderboards;

/// <summary>One report on a local leaderboard, with its place on the board (1 is the best).</summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, long Score, string ReportedAt);

/// <summary>
/// The local leaderboards: the table leaderboard(board, player, score, reported_at) in the game's SQLite file,
/// one row per report. Reported times are UTC as yyyy-MM-ddTHH:mm:ssZ, so their text order is their time order.
/// The table itself is one of the store's schema steps (<see cref="Storage.StoreSchema"/>).
/// </summary>
public sealed class SqliteLeaderboard : IDisposable
{
    public const string TableName = "leaderboard";

    public const string TimeFormat = "yyyy-MM-ddTHH:mm:ssZ";

    // Best first; an equal score ranks the earlier report first.
    private const string Order = "ORDER BY score DESC, reported_at ASC, rowid ASC";

    private readonly SqliteConnection _connection;
    private readonly bool _hasTable;

    private SqliteLeaderboard(SqliteConnection connection)
    {
        _connection = connection;
        using var check = connection.CreateCommand();
        check.CommandText = "SELECT EXISTS(SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $name)";
        check.Parameters.AddWithValue("$name", TableName);
        _hasTable = Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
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

    /// <summary>Stores one report.</summary>
    public void Add(string board, string player, long score, DateTime reportedUtc)
    {
        using var insert = _connection.CreateCommand();
        insert.CommandText = "INSERT INTO leaderboard(board, player, score, reported_at) VALUES ($board, $player, $score, $at)";
        insert.Parameters.AddWithValue("$board", board);
        insert.Parameters.AddWithValue("$player", player);
        insert.Parameters.AddWithValue("$score", score);
        insert.Parameters.AddWithValue("$at", FormatTime(reportedUtc));
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// Rows read and left out since this was opened: a player, score or time of the wrong type (NULL, text where a
    /// number belongs), as another program or a damaged page may leave them.
    /// </summary>
    public int SkippedRows { get; private set; }

    /// <summary>The best <paramref name="count"/> reports of a board, best first; rows of the wrong types are skipped.</summary>
    public List<LeaderboardEntry> Best(string board, int count)
    {
        var entries = new List<LeaderboardEntry>();
        if (!_hasTable)
        {
            return entries;
        }

        // In the index's order, so the read stops after the rows shown, however long the table; SQLite sorts
        // text above numbers, so a text score is met first and skipped, and a NULL one comes last.
        using var select = _connection.CreateCommand();
        select.CommandText = $"SELECT {Columns} FROM leaderboard WHERE board = $board {Order}";
        select.Parameters.AddWithValue("$board", board);
        using var reader = select.ExecuteReader();
        while (entries.Count < count && reader.Read())
        {
            if (Entry(reader, entries.Count + 1) is { } entry)
            {
                entries.Add(entry);
            }
        }

        return entries;
    }

    /// <summary>A player's best report on a board with its rank among all reports there; null when the player has none.</summary>
    public LeaderboardEntry? BestOf(string board, string player)
    {
        if (!_hasTable)
        {
            return null;
        }

        LeaderboardEntry? best = null;
        long row = 0;
        using (var select = _connection.CreateCommand())
        {
            select.CommandText = $"SELECT {Columns}, rowid FROM leaderboard WHERE board = $board AND player = $player {Order}";
            select.Parameters.AddWithValue("$board", board);
            select.Parameters.AddWithValue("$player", player);
            using var reader = select.ExecuteReader();
            while (best is null && reader.Read())
            {
                best = Entry(reader, 0);
                row = best is null ? 0 : reader.GetInt64(6);
            }
        }

        if (best is not { } found)
        {
            return null;
        }

        using var rank = _connection.CreateCommand();
        // Only the index's columns, so the count walks the index alone however far down the player is; a row
        // whose player alone is of the wrong type still counts ahead.
        rank.CommandText =
            "SELECT COUNT(*) FROM leaderboard WHERE board = $board AND typeof(score) = 'integer' AND typeof(reported_at) = 'text' "
            + "AND (score > $score OR (score = $score AND (reported_at < $at OR (reported_at = $at AND rowid < $row))))";
        rank.Parameters.AddWithValue("$board", board);
        rank.Parameters.AddWithValue("$score", found.Score);
        rank.Parameters.AddWithValue("$at", found.ReportedAt);
        rank.Parameters.AddWithValue("$row", row);
        var ahead = Convert.ToInt32(rank.ExecuteScalar(), CultureInfo.InvariantCulture);
        return found with { Rank = ahead + 1 };
    }

    private const string Columns = "player, score, reported_at, typeof(player), typeof(score), typeof(reported_at)";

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
