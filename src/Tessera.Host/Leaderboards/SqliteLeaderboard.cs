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

    /// <summary>The best <paramref name="count"/> reports of a board, best first.</summary>
    public List<LeaderboardEntry> Best(string board, int count)
    {
        var entries = new List<LeaderboardEntry>();
        if (!_hasTable)
        {
            return entries;
        }

        using var select = _connection.CreateCommand();
        select.CommandText = $"SELECT player, score, reported_at FROM leaderboard WHERE board = $board {Order} LIMIT $count";
        select.Parameters.AddWithValue("$board", board);
        select.Parameters.AddWithValue("$count", count);
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            entries.Add(new LeaderboardEntry(entries.Count + 1, reader.GetString(0), reader.GetInt64(1), reader.GetString(2)));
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

        using var select = _connection.CreateCommand();
        select.CommandText =
            $"SELECT score, reported_at, rowid FROM leaderboard WHERE board = $board AND player = $player {Order} LIMIT 1";
        select.Parameters.AddWithValue("$board", board);
        select.Parameters.AddWithValue("$player", player);
        long score;
        string at;
        long row;
        using (var reader = select.ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }

            score = reader.GetInt64(0);
            at = reader.GetString(1);
            row = reader.GetInt64(2);
        }

        using var rank = _connection.CreateCommand();
        rank.CommandText =
            "SELECT COUNT(*) FROM leaderboard WHERE board = $board AND (score > $score OR (score = $score AND (reported_at < $at OR (reported_at = $at AND rowid < $row))))";
        rank.Parameters.AddWithValue("$board", board);
        rank.Parameters.AddWithValue("$score", score);
        rank.Parameters.AddWithValue("$at", at);
        rank.Parameters.AddWithValue("$row", row);
        var ahead = Convert.ToInt32(rank.ExecuteScalar(), CultureInfo.InvariantCulture);
        return new LeaderboardEntry(ahead + 1, player, score, at);
    }

    public static string FormatTime(DateTime utc) =>
        utc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    public void Dispose() => _connection.Dispose();
}
