/*
 * Checks how the store treats the tables and the recorded version it finds when it opens a
 * database file. Most tests prepare a file through a raw StoreDamage connection, close it, and let
 * SqliteKeyValueStore open it: a foreign layout must be set aside, while the game's own tables
 * must be kept whatever version is recorded. The migration tests instead call StoreSchema.Bring on
 * an open connection with one extra step added to the real list. The last test asks SQLite for its
 * query plan to check that the indexes serve the leaderboard's reads.
 */
using Microsoft.Data.Sqlite;
using Tessera.Host.Storage;

namespace Tessera.Tests.Desktop;

/// <summary>The schema of tessera.db: checked at open, versioned in user_version, extended only by migrations.</summary>
public sealed class StoreSchemaTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string DatabasePath => _temp.File(SqliteKeyValueStore.FileName);

    /// <summary>
    /// Each entry pairs a description with the SQL that builds the file. The accepted layout is
    /// kv(key TEXT PRIMARY KEY, value TEXT NOT NULL); the first five entries have a kv that departs
    /// from it, and the last has no kv at all.
    /// </summary>
    public static TheoryData<string, string> ForeignSchemas() => new()
    {
        { "other columns", "CREATE TABLE kv(name TEXT PRIMARY KEY, data BLOB)" },
        { "no primary key", "CREATE TABLE kv(key TEXT, value TEXT NOT NULL)" },
        { "a third column", "CREATE TABLE kv(key TEXT PRIMARY KEY, value TEXT NOT NULL, at INTEGER)" },
        { "value may be null", "CREATE TABLE kv(key TEXT PRIMARY KEY, value TEXT)" },
        { "a view", "CREATE TABLE t(key TEXT, value TEXT); CREATE VIEW kv AS SELECT key, value FROM t" },
        { "another program's tables", "CREATE TABLE contacts(name TEXT, phone TEXT)" },
    };

    [Theory]
    [MemberData(nameof(ForeignSchemas))]
    public void A_foreign_schema_is_set_aside_whole_and_a_fresh_store_starts(string schema, string sql)
    {
        using (var other = StoreDamage.Open(DatabasePath))
        {
            StoreDamage.Execute(other, sql);
        }

        // Read only after the raw connection is closed, so the bytes are final. The file set aside
        // must equal them, which means the schema check may not write to a file before rejecting
        // it.
        var original = File.ReadAllBytes(DatabasePath);
        var warnings = new List<string>();

        using (var store = new SqliteKeyValueStore(_temp.Path, warnings.Add))
        {
            Assert.Null(store.Get("SaveGame"));
            store.Set("SaveGame", "fresh");
            Assert.Equal(StoreSchema.LatestVersion, store.SchemaVersion);
        }

        var aside = Assert.Single(Directory.GetFiles(_temp.Path, SqliteKeyValueStore.FileName + ".damaged-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        var warning = Assert.Single(warnings);
        Assert.Contains(Path.GetFileName(aside), warning, StringComparison.Ordinal);
        // The description only labels the case in the test results; this line gives the parameter
        // a use.
        Assert.True(schema.Length > 0);

        using var reopened = new SqliteKeyValueStore(_temp.Path, warnings.Add);
        Assert.Equal("fresh", reopened.Get("SaveGame"));
        Assert.Single(warnings);
    }

    [Theory]
    [InlineData(0, "a file from before versions were recorded")]
    [InlineData(1, "the current version")]
    [InlineData(99, "a newer game's file")]
    public void Our_kv_table_is_kept_at_any_recorded_version(int version, string what)
    {
        using (var other = StoreDamage.Open(DatabasePath))
        {
            StoreDamage.Execute(other, "CREATE TABLE kv(key TEXT PRIMARY KEY, value TEXT NOT NULL)");
            StoreDamage.Execute(other, "INSERT INTO kv VALUES ('SaveGame', 'kept')");
            // The version goes in last, on a file that has the kv table and nothing else, so the
            // store has to judge it by its layout and add whatever later versions need.
            StoreDamage.Execute(other, $"PRAGMA user_version = {version}");
        }

        var warnings = new List<string>();
        using var store = new SqliteKeyValueStore(_temp.Path, warnings.Add);

        Assert.Equal("kept", store.Get("SaveGame"));
        // A version below LatestVersion is raised to it, while a higher one such as 99 stays as it
        // is, so opening a newer file does not lower its number.
        Assert.Equal(Math.Max(version, StoreSchema.LatestVersion), store.SchemaVersion);
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.damaged-*"));
        Assert.Empty(warnings);
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_new_migration_runs_once_on_a_file_at_the_version_before_it()
    {
        using (var store = new SqliteKeyValueStore(_temp.Path))
        {
            store.Set("SaveGame", "kept");
        }

        // Builds on the real list, so the added step is numbered one above LatestVersion and is
        // the only one still due on a file the store has just brought up to date.
        StoreMigration[] withNext = [.. StoreSchema.Migrations, new(StoreSchema.LatestVersion + 1, "CREATE TABLE probe(x INTEGER)")];
        using var connection = StoreDamage.Open(DatabasePath);

        // Run twice: a second run would fail on the existing table if the version were not recorded.
        Assert.Equal(StoreSchema.LatestVersion + 1, StoreSchema.Bring(connection, withNext));
        Assert.Equal(StoreSchema.LatestVersion + 1, StoreSchema.Bring(connection, withNext));

        Assert.Equal(StoreSchema.LatestVersion + 1, StoreSchema.UserVersion(connection));
        Assert.Equal("table", StoreDamage.Scalar(connection, "SELECT type FROM sqlite_master WHERE name = 'probe'"));
        // The record written before the migration must survive it.
        Assert.Equal("kept", StoreDamage.Scalar(connection, "SELECT value FROM kv WHERE key = 'SaveGame'"));
    }

    [Fact]
    public void A_failing_migration_leaves_the_file_at_its_version()
    {
        using (var store = new SqliteKeyValueStore(_temp.Path))
        {
            store.Set("SaveGame", "kept");
        }

        // The first statement succeeds and the second fails because kv already exists, so the step
        // breaks off halfway.
        StoreMigration[] broken = [.. StoreSchema.Migrations, new(StoreSchema.LatestVersion + 1, "CREATE TABLE half(x); CREATE TABLE kv(y)")];
        using var connection = StoreDamage.Open(DatabasePath);

        Assert.Throws<SqliteException>(() => StoreSchema.Bring(connection, broken));

        // Version and tables must roll back together: if the table half stayed behind, a later
        // attempt at the step would fail on it. Scalar returns null here because no row matches.
        Assert.Equal(StoreSchema.LatestVersion, StoreSchema.UserVersion(connection));
        Assert.Null(StoreDamage.Scalar(connection, "SELECT type FROM sqlite_master WHERE name = 'half'"));
    }

    /// <summary>
    /// The values cover a missing version, low ones and a negative one. In each case the tables are
    /// already there, so the migrations must cope with finding them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-5)]
    public void A_file_whose_recorded_version_was_reset_while_its_tables_stayed_starts_again_and_keeps_them(int version)
    {
        using (var store = new SqliteKeyValueStore(_temp.Path))
        {
            store.Set("SaveGame", "kept");
        }

        using (var other = StoreDamage.Open(DatabasePath))
        {
            // A row outside kv shows whether running the migrations again drops or empties the
            // other tables.
            StoreDamage.Execute(other, "INSERT INTO leaderboard(board, player, score, reported_at) VALUES ('b', 'p', 7, '2026-12-01T00:00:00Z')");
            StoreDamage.Execute(other, $"PRAGMA user_version = {version}");
        }

        // The first start repairs the recorded version, and the second proves that the repaired
        // file opens normally; each has its own warnings list, which must stay empty.
        for (int start = 0; start < 2; start++)
        {
            var warnings = new List<string>();
            using var store = new SqliteKeyValueStore(_temp.Path, warnings.Add);
            Assert.Equal("kept", store.Get("SaveGame"));
            Assert.Equal(StoreSchema.LatestVersion, store.SchemaVersion);
            Assert.Empty(warnings);
        }

        Assert.Empty(Directory.GetFiles(_temp.Path, "*.damaged-*"));
        using var connection = StoreDamage.Open(DatabasePath);
        // Exactly one row means the leaderboard was neither recreated nor copied into itself.
        Assert.Equal(1L, StoreDamage.Scalar(connection, "SELECT count(*) FROM leaderboard"));
    }

    /// <summary>
    /// Each case pairs a query with the index it should use. The order ends in rowid, which SQLite
    /// keeps as the last part of an index entry, so a suitable index can supply the whole order,
    /// ties included.
    /// </summary>
    [Theory]
    [InlineData("SELECT player FROM leaderboard WHERE board = 'b' ORDER BY score DESC, reported_at ASC, rowid ASC", "leaderboard_rank")]
    [InlineData("SELECT score FROM leaderboard WHERE board = 'b' AND player = 'p' ORDER BY score DESC, reported_at ASC, rowid ASC", "leaderboard_player")]
    public void The_leaderboard_screen_s_reads_walk_an_index_in_rank_order(string query, string index)
    {
        // Opening and closing the store is enough to create the file with its tables and indexes;
        // the plan does not need any rows.
        using (new SqliteKeyValueStore(_temp.Path))
        {
        }

        using var connection = StoreDamage.Open(DatabasePath);
        using var explain = connection.CreateCommand();
        explain.CommandText = "EXPLAIN QUERY PLAN " + query;
        using var reader = explain.ExecuteReader();
        var plan = new List<string>();
        // Column 3 of EXPLAIN QUERY PLAN holds the readable description of each step.
        while (reader.Read())
            plan.Add(reader.GetString(3));

        // SQLite says COVERING when the index alone holds all the columns the query needs, so
        // either wording is accepted.
        Assert.Contains(plan, step => step.Contains($"USING INDEX {index}", StringComparison.Ordinal) || step.Contains($"USING COVERING INDEX {index}", StringComparison.Ordinal));
        // A TEMP B-TREE step means SQLite sorts the rows itself, which would show that the index
        // does not deliver them in rank order.
        Assert.DoesNotContain(plan, step => step.Contains("TEMP B-TREE", StringComparison.Ordinal));
    }
}
