using Tessera.Desktop.Platform;

namespace Tessera.Tests.Desktop;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void SetGetHasRoundTripAndOverwrite()
    {
        using var store = new SqliteKeyValueStore(_temp.Path);

        Assert.False(store.HasKey("SaveGame"));
        Assert.Null(store.Get("SaveGame"));

        store.Set("SaveGame", "{\"gameMode\":2}");
        Assert.True(store.HasKey("SaveGame"));
        Assert.Equal("{\"gameMode\":2}", store.Get("SaveGame"));

        store.Set("SaveGame", "");
        Assert.True(store.HasKey("SaveGame"));
        Assert.Equal("", store.Get("SaveGame"));
        Assert.False(store.HasKey("SavePolicy"));
    }

    [Fact]
    public void ValuesSurviveCloseAndReopen()
    {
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
    public void FilesAndCreatedFolderAreOwnerOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Unix permissions only.
        }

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

        Assert.Equal(
            UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(folder));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(8192)]
    public void GarbageFileIsSetAsideAndAFreshStoreStarts(int length)
    {
        var garbage = new byte[length];
        new Random(length).NextBytes(garbage);
        File.WriteAllBytes(_temp.File(SqliteKeyValueStore.FileName), garbage);
        var warnings = new List<string>();

        using (var store = new SqliteKeyValueStore(_temp.Path, warnings.Add))
        {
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
}
