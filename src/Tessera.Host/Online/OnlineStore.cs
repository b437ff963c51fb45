/*
 * Keeps recorded runs, the outbox and player ids on one SQLite connection that Open configures and
 * Dispose closes. Runs enter through AddRun, come back oldest first from Runs and are trimmed by
 * DropRunsBefore. An outbox entry enters through Queue and is picked by Next, which leaves it in
 * the table. The sender must therefore settle it with Delivered or Postpone before asking again,
 * or it gets the same entry. Next both sorts and parses the times that Stamp writes, so the two
 * depend on one text format.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tessera.Host.Online;

/// <summary>A game waiting to be sent: its board, id, score and proof, and when to try it next.</summary>
public sealed record OutboxEntry(long Id, string Server, int Board, long GameId, long Score, IReadOnlyList<string> Replay, int Attempts);

/// <summary>
/// The world boards' tables in the game's SQLite file: recorded runs, the outbox and the player's id per server.
/// Used from one worker thread only, on a connection of its own beside the store's.
/// </summary>
public sealed class OnlineStore : IDisposable
{
    /// <summary>Runs kept at most; a game longer than this many runs cannot be proven.</summary>
    public const int MaxRuns = 200;

    private readonly SqliteConnection _connection;

    private OnlineStore(SqliteConnection connection) => _connection = connection;

    /// <summary>Opens the file the store has already brought to the current schema.</summary>
    public static OnlineStore Open(string databasePath)
    {
        // ReadWrite mode fails on a missing file instead of creating an empty one without tables.
        // Without pooling, disposing the connection really closes the file.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            // In milliseconds: a statement waits up to two seconds for another connection's lock
            // before it fails as busy.
            Run(connection, "PRAGMA busy_timeout = 2000");
            return new OnlineStore(connection);
        }
        catch
        {
            // No OnlineStore owns the connection yet, so a failed open has to release it here.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Ascending id is the order RunChain.Start needs, since it walks back from the last element;
    /// the list is empty when no run is stored.
    /// </summary>
    public IReadOnlyList<RunRecord> Runs()
    {
        using var read = Command("SELECT id, replay, start_ids, start_save, start_digest, end_digest FROM online_runs ORDER BY id");
        using var row = read.ExecuteReader();
        var runs = new List<RunRecord>();
        while (row.Read())
        {
            // Columns are read by position, so this must follow the SELECT's order. Null stays
            // null because RunRecord.Digest tells an absent record from an empty one.
            runs.Add(new RunRecord(row.GetInt64(0), row.GetString(1), row.IsDBNull(2) ? null : row.GetString(2), row.IsDBNull(3) ? null : row.GetString(3),
                row.GetString(4), row.GetString(5)));
        }

        return runs;
    }

    /// <summary>
    /// The record's own Id is ignored and the database assigns one; OnlineScores passes 0.
    /// </summary>
    public void AddRun(RunRecord run)
    {
        ArgumentNullException.ThrowIfNull(run);
        using var add = Command("INSERT INTO online_runs(replay, start_ids, start_save, start_digest, end_digest) VALUES ($replay, $ids, $save, $start, $end)");
        add.Parameters.AddWithValue("$replay", run.Replay);
        // A parameter needs DBNull for SQL NULL; a plain null value makes the command throw.
        add.Parameters.AddWithValue("$ids", (object?)run.StartIds ?? DBNull.Value);
        add.Parameters.AddWithValue("$save", (object?)run.StartSave ?? DBNull.Value);
        add.Parameters.AddWithValue("$start", run.StartDigest);
        add.Parameters.AddWithValue("$end", run.EndDigest);
        add.ExecuteNonQuery();
    }

    /// <summary>Drops the runs before <paramref name="firstKept"/>, which no game still needs.</summary>
    public void DropRunsBefore(long firstKept)
    {
        // Strictly less: with runs 4, 5 and 6, a firstKept of 5 deletes only 4.
        using var drop = Command("DELETE FROM online_runs WHERE id < $id");
        drop.Parameters.AddWithValue("$id", firstKept);
        drop.ExecuteNonQuery();
    }

    /// <summary>Queues a game; an entry of the same game still waiting with a lower score gives way to it.</summary>
    public void Queue(string server, int board, long gameId, long score, IReadOnlyList<string> replay, DateTime now)
    {
        // Delete and insert succeed together; leaving before Commit rolls back, so the older entry
        // is not lost if the insert fails.
        using var transaction = _connection.BeginTransaction();
        // An equal score is replaced too. A new 500 removes a waiting 300, while a new 300 leaves
        // a waiting 500 and is queued beside it.
        using (var older = Command("DELETE FROM outbox WHERE server = $server AND board = $board AND game_id = $game AND score <= $score", transaction))
        {
            older.Parameters.AddWithValue("$server", server);
            older.Parameters.AddWithValue("$board", board);
            older.Parameters.AddWithValue("$game", gameId);
            older.Parameters.AddWithValue("$score", score);
            older.ExecuteNonQuery();
        }

        using (var add = Command("INSERT INTO outbox(server, board, game_id, score, replay, next_try) VALUES ($server, $board, $game, $score, $replay, $next)", transaction))
        {
            add.Parameters.AddWithValue("$server", server);
            add.Parameters.AddWithValue("$board", board);
            add.Parameters.AddWithValue("$game", gameId);
            add.Parameters.AddWithValue("$score", score);
            add.Parameters.AddWithValue("$replay", JsonSerializer.Serialize(replay));
            // Due immediately, so the next look at the outbox can send it.
            add.Parameters.AddWithValue("$next", Stamp(now));
            add.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>The entry due first for <paramref name="server"/>, and when it is due.</summary>
    public (OutboxEntry Entry, DateTime Due)? Next(string server)
    {
        // Sorting next_try as text gives time order because of Stamp's format; the lower id wins a
        // tie.
        using var read = Command("SELECT id, board, game_id, score, replay, attempts, next_try FROM outbox WHERE server = $server ORDER BY next_try, id LIMIT 1");
        read.Parameters.AddWithValue("$server", server);
        using var row = read.ExecuteReader();
        if (!row.Read())
        {
            return null;
        }

        var replay = JsonSerializer.Deserialize<string[]>(row.GetString(4)) ?? [];
        // RoundtripKind keeps the value UTC, as the sender compares it with a UTC clock.
        var due = DateTime.ParseExact(row.GetString(6), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        return (new OutboxEntry(row.GetInt64(0), server, row.GetInt32(1), row.GetInt64(2), row.GetInt64(3), replay, row.GetInt32(5)), due);
    }

    /// <summary>
    /// Counts postponed entries as well as those already due.
    /// </summary>
    public int Waiting(string server)
    {
        using var count = Command("SELECT count(*) FROM outbox WHERE server = $server");
        count.Parameters.AddWithValue("$server", server);
        return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Also called for a refused game, since either answer ends the retries.
    /// </summary>
    public void Delivered(long id)
    {
        using var delete = Command("DELETE FROM outbox WHERE id = $id");
        delete.Parameters.AddWithValue("$id", id);
        delete.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller computes the pause from the count before this increment: with default timing, 0
    /// attempts gives 5 seconds, then 1 gives 10.
    /// </summary>
    public void Postpone(long id, DateTime next)
    {
        using var later = Command("UPDATE outbox SET attempts = attempts + 1, next_try = $next WHERE id = $id");
        later.Parameters.AddWithValue("$id", id);
        later.Parameters.AddWithValue("$next", Stamp(next));
        later.ExecuteNonQuery();
    }

    /// <summary>
    /// Null when the server has no row, which OnlineScores turns into 0, meaning not registered.
    /// </summary>
    public long? PlayerId(string server)
    {
        using var read = Command("SELECT player_id FROM online_players WHERE server = $server");
        read.Parameters.AddWithValue("$server", server);
        return read.ExecuteScalar() is long id ? id : null;
    }

    /// <summary>
    /// One row per server: registering again overwrites its id and name.
    /// </summary>
    public void SetPlayer(string server, long playerId, string name)
    {
        using var set = Command("INSERT INTO online_players(server, player_id, name) VALUES ($server, $id, $name) ON CONFLICT(server) DO UPDATE SET player_id = $id, name = $name");
        set.Parameters.AddWithValue("$server", server);
        set.Parameters.AddWithValue("$id", playerId);
        set.Parameters.AddWithValue("$name", name);
        set.ExecuteNonQuery();
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// UTC in the "O" format has a fixed width, so comparing the texts compares the times.
    /// </summary>
    private static string Stamp(DateTime at) => at.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// The caller disposes the command. While a transaction is open on the connection it must be
    /// passed in, or execution throws.
    /// </summary>
    private SqliteCommand Command(string sql, SqliteTransaction? transaction = null)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
