using Microsoft.Data.Sqlite;

namespace Tessera.Host.Storage;

/// <summary>
/// One step of the store's schema: the SQL that brings a file from <c>Version - 1</c> to <c>Version</c>. A step whose
/// SQL cannot say "if not there yet" itself (adding a column) names a query, <paramref name="Done"/>, that answers
/// non-zero when its change is in the file already, so running it twice changes nothing.
/// </summary>
public sealed record StoreMigration(int Version, string Sql, string? Done = null);

/// <summary>
/// The tables of tessera.db and their versions, recorded in <c>PRAGMA user_version</c>. A file is brought up to
/// <see cref="LatestVersion"/> by running, in order, every migration above the version it records, each in its
/// own transaction with the new version. Each migration is idempotent (IF NOT EXISTS), so a file whose recorded
/// version was reset or lost while its tables stayed runs them again without harm.
/// </summary>
public static class StoreSchema
{
    /// <summary>
    /// Append-only: to add a table, add one entry with the next version. A released entry is never changed in
    /// what it makes, since files out there have already run it.
    /// </summary>
    public static readonly IReadOnlyList<StoreMigration> Migrations =
    [
        new(1, "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY, value TEXT NOT NULL)"),
        new(2, "CREATE TABLE IF NOT EXISTS leaderboard(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL)"),
        // The leaderboard screen's reads: a board's best in rank order, and a player's best on a board.
        new(3, """
            CREATE INDEX IF NOT EXISTS leaderboard_rank ON leaderboard(board, score DESC, reported_at);
            CREATE INDEX IF NOT EXISTS leaderboard_player ON leaderboard(board, player, score DESC, reported_at)
            """),
        // The world's boards: each recorded run of the game (a game's proof may span several), the games waiting
        // to be sent, and the player's id on each server.
        new(4, """
            CREATE TABLE IF NOT EXISTS online_runs(id INTEGER PRIMARY KEY, replay TEXT NOT NULL, start_ids TEXT, start_save TEXT,
                start_digest TEXT NOT NULL, end_digest TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS outbox(id INTEGER PRIMARY KEY, server TEXT NOT NULL, board INTEGER NOT NULL, game_id INTEGER NOT NULL,
                score INTEGER NOT NULL, replay TEXT NOT NULL, attempts INTEGER NOT NULL DEFAULT 0, next_try TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS online_players(server TEXT PRIMARY KEY, player_id INTEGER NOT NULL, name TEXT NOT NULL)
            """),
        // One row per game and board (board is the mode, 0 to 4; id the board's game id); times as the leaderboard's.
        new(5, """
            CREATE TABLE IF NOT EXISTS games(
                id INTEGER NOT NULL, board INTEGER NOT NULL, started_at TEXT NOT NULL, ended_at TEXT,
                score INTEGER NOT NULL, pieces INTEGER NOT NULL, lines INTEGER NOT NULL, cells INTEGER NOT NULL,
                best_combo INTEGER NOT NULL, seconds_played INTEGER NOT NULL,
                PRIMARY KEY (board, id));
            CREATE INDEX IF NOT EXISTS games_rank ON games(board, score DESC)
            """),
        // A report names its game, so a game's reports raise one row; rows from before have none and stay as they are.
        // Adding a column has no IF NOT EXISTS: the step asks first whether the column is there.
        new(6, "ALTER TABLE leaderboard ADD COLUMN game_id INTEGER",
            Done: "SELECT count(*) FROM pragma_table_info('leaderboard') WHERE name = 'game_id'"),
        new(7, "CREATE UNIQUE INDEX IF NOT EXISTS leaderboard_game ON leaderboard(board, game_id) WHERE game_id IS NOT NULL"),
    ];

    public static int LatestVersion => Migrations[^1].Version;

    /// <summary>
    /// Checks the schema and runs the missing migrations. Throws <see cref="ForeignSchemaException"/> for a file
    /// whose <c>kv</c> is not ours (other columns, no primary key, a view) or that holds other tables and no <c>kv</c>.
    /// </summary>
    /// <returns>The version the file records afterwards (above <see cref="LatestVersion"/> for a file of a newer game).</returns>
    public static int Bring(SqliteConnection connection) => Bring(connection, Migrations);

    /// <summary><see cref="Bring(SqliteConnection)"/> with a given list, so a migration can be tried before it is added.</summary>
    public static int Bring(SqliteConnection connection, IReadOnlyList<StoreMigration> migrations) =>
        Migrate(connection, Check(connection), migrations);

    /// <summary>Reads the schema without writing anything, so a foreign file is set aside exactly as it was found.</summary>
    /// <returns>The version the file is at: what it records, or 1 for our kv table from before versions were recorded.</returns>
    public static int Check(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var version = UserVersion(connection);
        var kvType = ObjectType(connection, "kv");
        if (kvType is null)
        {
            if (version != 0 || CountObjects(connection) != 0)
            {
                throw new ForeignSchemaException("it has tables but no kv table");
            }

            return 0;
        }

        CheckKv(connection, kvType);
        return Math.Max(version, 1);
    }

    /// <summary>Runs, in order, each migration above <paramref name="version"/>, each in one transaction with its version.</summary>
    public static int Migrate(SqliteConnection connection, int version, IReadOnlyList<StoreMigration> migrations)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(migrations);
        foreach (var migration in migrations)
        {
            if (migration.Version > version)
            {
                Run(connection, migration);
                version = migration.Version;
            }
        }

        if (UserVersion(connection) != version)
        {
            SetVersion(connection, version);
        }

        return version;
    }

    private static void CheckKv(SqliteConnection connection, string type)
    {
        if (type != "table")
        {
            throw new ForeignSchemaException($"its kv is a {type}, not a table");
        }

        using var info = connection.CreateCommand();
        info.CommandText = "SELECT name, upper(type), \"notnull\", pk FROM pragma_table_info('kv') ORDER BY cid";
        using var reader = info.ExecuteReader();
        var columns = new List<(string Name, string Type, bool NotNull, long Pk)>();
        while (reader.Read())
        {
            columns.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.GetInt64(3)));
        }

        var ours = columns is [("key", "TEXT", _, 1), ("value", "TEXT", true, 0)];
        if (!ours)
        {
            var described = string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}{(c.Pk != 0 ? " PRIMARY KEY" : "")}{(c.NotNull ? " NOT NULL" : "")}"));
            throw new ForeignSchemaException($"its kv table has the columns ({described}), not (key TEXT PRIMARY KEY, value TEXT NOT NULL)");
        }
    }

    private static void Run(SqliteConnection connection, StoreMigration migration)
    {
        using var transaction = connection.BeginTransaction();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            var done = false;
            if (migration.Done is not null)
            {
                command.CommandText = migration.Done;
                done = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != 0;
            }

            if (!done)
            {
                command.CommandText = migration.Sql;
                command.ExecuteNonQuery();
            }

            command.CommandText = $"PRAGMA user_version = {migration.Version}";
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    private static void SetVersion(SqliteConnection connection, int version)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA user_version = {version}";
        command.ExecuteNonQuery();
    }

    public static int UserVersion(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string? ObjectType(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type FROM sqlite_master WHERE name = $name";
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteScalar() as string;
    }

    private static long CountObjects(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master";
        return (long)command.ExecuteScalar()!;
    }
}

/// <summary>The file is a database, but not one of ours: it is set aside like a damaged one.</summary>
public sealed class ForeignSchemaException(string message) : Exception(message);
