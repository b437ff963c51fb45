/*
 * Exercises the SQLite-backed key-value store against real files in a temporary folder: plain
 * reads and writes, file permissions, and recovery from damage. The damage tests share a path:
 * fill or plant a file, spoil it through StoreDamage or direct file access, then use the store and
 * check the values it returns, what was set aside and the messages passed to the warnings
 * callback. Opening the same folder again shows what reached the disk. Where that opening shares
 * the warnings list, a count that stays at one proves the recovered file is accepted without
 * another complaint.
 */
using Tessera.Host.Storage;


namespace Tessera.Tests.Desktop;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own folder
    /// and no database carries over.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Set_get_has_round_trip_and_overwrite()
    {
        using var store = new SqliteKeyValueStore(_temp.Path);

        Assert.False(store.HasKey("SaveGame"));
        Assert.Null(store.Get("SaveGame"));

        store.Set("SaveGame", "{\"gameMode\":2}");
        Assert.True(store.HasKey("SaveGame"));
        Assert.Equal("{\"gameMode\":2}", store.Get("SaveGame"));

        // An empty string is a stored value, not a missing one: HasKey stays true and Get returns
        // "", whereas a key that was never set gives false and null.
        store.Set("SaveGame", "");
        Assert.True(store.HasKey("SaveGame"));
        Assert.Equal("", store.Get("SaveGame"));
        Assert.False(store.HasKey("SavePolicy"));
    }

    [Fact]
    public void Values_survive_close_and_reopen()
    {
        // The text mixes Cyrillic, both kinds of quote and an SQL statement, so it comes back
        // equal only if the store passes values as data and does not splice them into a command.
        const string text = "Привет, \"quotes\" and 'apostrophes'; DROP TABLE kv; --";
        using (var store = new SqliteKeyValueStore(_temp.Path))
        {
            store.Set("SaveGame", "first");
            store.Set("SaveGame", text);
            store.Set("SavePolicy", "1");
        }

        using var reopened = new SqliteKeyValueStore(_temp.Path);
        Assert.Equal(text, reopened.Get("SaveGame"));
        Assert.Equal("1", reopened.Get("SavePolicy"));
        Assert.True(reopened.IntegrityOk());
    }

    [Fact]
    public void Files_and_created_folder_are_owner_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Unix permissions only.
        }

        // Neither "made" nor "here" exists yet, so the store has to create both levels; the mode
        // is then checked on the innermost one.
        var folder = System.IO.Path.Combine(_temp.Path, "made", "here");
        using var store = new SqliteKeyValueStore(folder);
        store.Set("SaveGame", "x");

        var database = System.IO.Path.Combine(folder, SqliteKeyValueStore.FileName);
        Assert.Equal(database, store.DatabasePath);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(database));
        // The open connection keeps the write-ahead log and its index beside the file.
        foreach (var companion in new[] { database + "-wal", database + "-shm" })
        {
            Assert.True(File.Exists(companion), companion);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(companion));
        }

        // Owner-only means 0700 for a folder, not 0600 as for the files: without the execute bit
        // the owner could not reach anything inside it.
        Assert.Equal(
            UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(folder));
    }

    /// <summary>
    /// Ten bytes are fewer than SQLite's 100-byte file header, while 8192 bytes make two whole
    /// 4096-byte pages with a wrong header, so the store meets both a stub and a file of plausible
    /// size.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(8192)]
    public void Garbage_file_is_set_aside_and_a_fresh_store_starts(int length)
    {
        var garbage = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failure can be repeated.
        new Random(length).NextBytes(garbage);
        File.WriteAllBytes(_temp.File(SqliteKeyValueStore.FileName), garbage);
        var warnings = new List<string>();

        using (var store = new SqliteKeyValueStore(_temp.Path, warnings.Add))
        {
            // These checks come before the first Get, so the constructor alone must have noticed
            // the garbage, moved it away with its bytes unchanged and reported the new name.
            var aside = Assert.Single(Directory.GetFiles(_temp.Path, SqliteKeyValueStore.FileName + ".damaged-*"));
            Assert.Matches(@"\.damaged-\d{14}$", aside);
            Assert.Equal(garbage, File.ReadAllBytes(aside));
            var warning = Assert.Single(warnings);
            Assert.Contains(System.IO.Path.GetFileName(aside), warning, StringComparison.Ordinal);

            Assert.Null(store.Get("SaveGame"));
            store.Set("SaveGame", "fresh");
            Assert.True(store.IntegrityOk());
        }

        using var reopened = new SqliteKeyValueStore(_temp.Path, warnings.Add);
        Assert.Equal("fresh", reopened.Get("SaveGame"));
        Assert.Single(warnings);
    }

    [Fact]
    public void Damage_found_at_a_read_sets_the_file_aside_and_the_fresh_store_gets_the_records_in_memory()
    {
        var big = new string('x', 40_000); // spans many pages, so the wreck reaches it
        var warnings = new List<string>();
        using var store = new SqliteKeyValueStore(_temp.Path, warnings.Add);
        // Both records pass through this store before the damage, so it can still supply them when
        // their pages on disk are garbage.
        store.Set("SavePolicy", "{\"acceptancePolicy\":true}");
        store.Set("Other", big);

        StoreDamage.WreckKvPages(store.DatabasePath);
        // A key this store has never seen is read from the file, which is now damaged.
        Assert.Null(store.Get("SaveGame"));

        var aside = Assert.Single(Directory.GetFiles(_temp.Path, SqliteKeyValueStore.FileName + ".damaged-*"));
        var warning = Assert.Single(warnings);
        Assert.Contains(System.IO.Path.GetFileName(aside), warning, StringComparison.Ordinal);
        Assert.Equal("{\"acceptancePolicy\":true}", store.Get("SavePolicy"));
        Assert.True(store.IntegrityOk());

        // Closing here makes the reopened store depend on the file alone. The using declaration
        // disposes the store again when the test ends, so Dispose must accept a second call.
        store.Dispose();
        using var reopened = new SqliteKeyValueStore(_temp.Path, warnings.Add);
        Assert.Equal("{\"acceptancePolicy\":true}", reopened.Get("SavePolicy"));
        Assert.Equal(big, reopened.Get("Other"));
        Assert.Single(warnings);
    }

    [Fact]
    public void A_file_cut_short_gives_the_fresh_store_every_record_and_row_that_still_reads()
    {
        // The records and the leaderboard first, then a large record whose overflow pages end the file.
        using (var store = new SqliteKeyValueStore(_temp.Path))
        {
            store.Set("SavePolicy", "{\"acceptancePolicy\":true}");
            store.Set("Settings", "{\"volume\":0.5}");
            using var leaderboard = Tessera.Host.Leaderboards.SqliteLeaderboard.OpenForReports(store.DatabasePath);
            // The index sets name, score and second together: p0 has 0 points and p19 has 1900, so
            // the best-first order is the reverse of the order of insertion.
            for (int i = 0; i < 20; i++)
                leaderboard.Add("tessera.hex", "p" + i, 100 * i, new DateTime(2026, 12, 1, 0, 0, i, DateTimeKind.Utc));
            store.Set("SaveGame", "{\"score\":" + new string('9', 12_000) + "}");
        }

        var path = _temp.File(SqliteKeyValueStore.FileName);
        var length = new FileInfo(path).Length;
        // Store and leaderboard are closed before the file is measured and cut. Taking off 2 x
        // 4096 = 8192 bytes removes the tail of the SaveGame value, which is 12,010 characters
        // long and was written last, and spares the earlier records.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
            file.SetLength(length - 2 * StoreDamage.PageSize);
        // Kept to prove later that rescuing records only reads the damaged file: the one set aside
        // must match these bytes exactly.
        var cut = File.ReadAllBytes(path);
        var warnings = new List<string>();

        using (var store = new SqliteKeyValueStore(_temp.Path, warnings.Add))
        {
            // The large record lost its last pages; what the file says it holds is more than it does.
            Assert.Null(store.Get("SaveGame"));
            Assert.Equal("{\"acceptancePolicy\":true}", store.Get("SavePolicy"));
            Assert.Equal("{\"volume\":0.5}", store.Get("Settings"));
        }

        var warning = Assert.Single(warnings);
        // The two records are SavePolicy and Settings, and the 20 rows are the leaderboard
        // entries; the SaveGame record that lost its end is not counted.
        Assert.Contains("2 record(s) and 20 table row(s) still read from it", warning, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_temp.Path, SqliteKeyValueStore.FileName + ".damaged-*"));
        Assert.Equal(cut, File.ReadAllBytes(aside));

        using (var reopened = new SqliteKeyValueStore(_temp.Path, warnings.Add))
        {
            Assert.True(reopened.IntegrityOk());
            Assert.Equal("{\"volume\":0.5}", reopened.Get("Settings"));
        }

        using var leaderboardAfter = Tessera.Host.Leaderboards.SqliteLeaderboard.OpenReadOnly(path)!;
        // The path now leads to the fresh file, so the rows must have been copied into it. The ten
        // best of 20 run from p19 with 1900 down to p10 with 1000.
        Assert.Equal([.. Enumerable.Range(0, 10).Select(i => ("p" + (19 - i), 100L * (19 - i)))],
            leaderboardAfter.Best("tessera.hex", 10).Select(e => (e.Player, e.Score)));
        Assert.Single(warnings);
    }

    [Fact]
    public void Damage_found_at_a_write_keeps_the_write_and_every_record_in_memory()
    {
        var warnings = new List<string>();
        using (var store = new SqliteKeyValueStore(_temp.Path, warnings.Add))
        {
            store.Set("SavePolicy", "consent");
            store.Set("SaveGame", new string('a', 40_000));

            StoreDamage.WreckKvPages(store.DatabasePath);
            // This Set is the call that meets the damage. It must neither throw nor lose its
            // value, and SavePolicy, which it does not touch, has to reach the fresh file as well.
            store.Set("SaveGame", "newest");
        }

        Assert.Single(warnings);
        Assert.Single(Directory.GetFiles(_temp.Path, SqliteKeyValueStore.FileName + ".damaged-*"));
        using var reopened = new SqliteKeyValueStore(_temp.Path, warnings.Add);
        Assert.Equal("newest", reopened.Get("SaveGame"));
        Assert.Equal("consent", reopened.Get("SavePolicy"));
        Assert.True(reopened.IntegrityOk());
    }

    [Fact]
    public void A_value_that_is_not_text_is_kept_as_it_was_under_a_backup_key_once()
    {
        byte[] blob = [0x7B, 0x22, 0x00, 0xFF];
        using (var store = new SqliteKeyValueStore(_temp.Path))
        {
            // Takes the first backup number, so the store has to pick SaveGame.damaged.2 and leave
            // this older backup alone.
            store.Set("SaveGame.damaged.1", "an older damaged text");
        }

        var warnings = new List<string>();
        // Each round plants the same blob again before a start. The second round must recognise
        // that SaveGame.damaged.2 already holds these bytes and not go on to a third key.
        for (var start = 0; start < 2; start++)
        {
            using (var other = StoreDamage.Open(_temp.File(SqliteKeyValueStore.FileName)))
            using (var insert = other.CreateCommand())
            {
                insert.CommandText = "INSERT OR REPLACE INTO kv VALUES ('SaveGame', $blob)";
                insert.Parameters.AddWithValue("$blob", blob);
                insert.ExecuteNonQuery();
            }

            using var store = new SqliteKeyValueStore(_temp.Path, warnings.Add);
            Assert.False(store.HasKey("SaveGame"));
            Assert.Null(store.Get("SaveGame"));
        }

        // One warning for each start, although HasKey and Get both ask for the key, and both
        // warnings name the same backup.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("SaveGame.damaged.2", w, StringComparison.Ordinal));
        using var connection = StoreDamage.Open(_temp.File(SqliteKeyValueStore.FileName));
        Assert.Equal("blob", StoreDamage.Scalar(connection, "SELECT typeof(value) FROM kv WHERE key = 'SaveGame.damaged.2'"));
        Assert.Equal(blob, (byte[])StoreDamage.Scalar(connection, "SELECT value FROM kv WHERE key = 'SaveGame.damaged.2'")!);
        // The two rows are the older backup and the new one: the blob has left the SaveGame key
        // and no further copy was made. SQLite integers arrive as long, hence 2L.
        Assert.Equal(2L, StoreDamage.Scalar(connection, "SELECT count(*) FROM kv"));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_named_in_the_error()
    {
        // A directory occupies the database's path. Unlike a damaged file, this case must fail
        // with an IOException from the constructor.
        Directory.CreateDirectory(_temp.File(SqliteKeyValueStore.FileName));

        var error = Assert.Throws<IOException>(() => new SqliteKeyValueStore(_temp.Path));

        Assert.Contains("is a folder where the save file should be", error.Message, StringComparison.Ordinal);
    }
}
