/*
 * Damages the SQLite file under the game, or plants a value of the wrong type in it, and checks
 * what the game and the file hold afterwards. Each test works in its own temporary folder and
 * plays through a GameHarness on a real store. That store is disposed before the file is opened
 * again, so the closing checks read what reached the disk. The log lines show which way of
 * recovery was taken.
 */
using Tessera.Flow;
using Tessera.Host.Storage;
using Tessera.Tests.Desktop;
using Tessera.Tests.Game;

namespace Tessera.Tests.Flow;

/// <summary>A tessera.db damaged under the running game: the game goes on, and nothing it holds is lost.</summary>
public sealed class DamagedFileTests
{
    [Fact]
    public void Damage_found_at_the_first_read_starts_a_first_run_on_a_fresh_file()
    {
        using var folder = new TempFolder();
        using (var store = new SqliteKeyValueStore(folder.Path))
        {
            // Far longer than one SQLite page of the default 4096 bytes, so the table has several
            // pages to wreck.
            store.Set(GameManager.SaveGameKey, new string('x', 40_000));
            StoreDamage.WreckKvPages(store.DatabasePath);
        }

        var log = new ListLog();
        using (var store = new SqliteKeyValueStore(folder.Path, log.Write))
        {
            var game = new GameHarness(store, mode: 2).Settled();

            Assert.Equal(2, game.Manager.gameMode);
            Assert.Contains(true, game.Manager.figureZoneBool);
            Assert.Single(log.Lines, l => l.Contains("was damaged", StringComparison.Ordinal));
        }

        // The damaged file is set aside under a new name in the same folder, not deleted.
        Assert.Single(Directory.GetFiles(folder.Path, SqliteKeyValueStore.FileName + ".damaged-*"));
        using var reopened = new SqliteKeyValueStore(folder.Path);
        // The first run has already stored both its game and its consent in the fresh file.
        Assert.NotNull(reopened.Get(GameManager.SaveGameKey));
        Assert.NotNull(reopened.Get(GameManager.SavePolicyKey));
    }

    [Fact]
    public void Damage_found_during_play_gives_the_fresh_file_the_game_and_the_consent()
    {
        using var folder = new TempFolder();
        var log = new ListLog();
        string expected;
        using (var store = new SqliteKeyValueStore(folder.Path, log.Write))
        {
            var game = new GameHarness(store, mode: 1).Settled();
            game.Manager.score[1] = 250;
            game.Manager.SaveGame();
            // The pages are wrecked while the store is open and the game is running, between two
            // saves.
            StoreDamage.WreckKvPages(store.DatabasePath);

            game.Manager.score[1] = 260;
            game.Manager.SaveGame();
            // Taken from the game's own record after the score became 260, and compared below as
            // exact text, so neither the earlier 250 nor a differently written record would pass.
            expected = new SystemTextJson().Write(game.Manager.sv);
            game.Step(5);
        }

        Assert.Single(log.Lines, l => l.Contains("was damaged during play", StringComparison.Ordinal));
        using var reopened = new SqliteKeyValueStore(folder.Path);
        Assert.Equal(expected, reopened.Get(GameManager.SaveGameKey));
        // The test does not store the consent again after the damage, so finding it here shows
        // that it was carried over to the fresh file.
        Assert.Equal(GameHarness.AcceptedConsent, reopened.Get(GameManager.SavePolicyKey));
        Assert.True(reopened.IntegrityOk());
    }

    [Fact]
    public void A_saved_game_stored_as_a_blob_is_kept_and_logged_and_a_first_run_starts()
    {
        using var folder = new TempFolder();
        // Readable as a record of mode 3, while the harness asks for mode 1. Ending up in mode 1
        // shows that the blob was not taken as a saved game.
        byte[] blob = System.Text.Encoding.UTF8.GetBytes("{\"gameMode\":3}");
        using (var other = StoreDamage.Open(Path.Combine(folder.Path, SqliteKeyValueStore.FileName)))
        {
            // The table is made by hand, before any store opens the folder. SQLite does not
            // convert a blob in a TEXT column, so the value stays one.
            StoreDamage.Execute(other, "CREATE TABLE kv(key TEXT PRIMARY KEY, value TEXT NOT NULL)");
            using var insert = other.CreateCommand();
            insert.CommandText = "INSERT INTO kv VALUES ('SaveGame', $blob)";
            insert.Parameters.AddWithValue("$blob", blob);
            insert.ExecuteNonQuery();
        }

        var log = new ListLog();
        using (var store = new SqliteKeyValueStore(folder.Path, log.Write))
        {
            var game = new GameHarness(store, mode: 1).Settled();
            Assert.Equal(1, game.Manager.gameMode);
            Assert.Single(log.Lines, l => l.Contains("was a blob, not text", StringComparison.Ordinal));
        }

        using var connection = StoreDamage.Open(Path.Combine(folder.Path, SqliteKeyValueStore.FileName));
        // The bytes are kept unchanged under the backup key, and the main key holds text again.
        Assert.Equal(blob, (byte[])StoreDamage.Scalar(connection, "SELECT value FROM kv WHERE key = 'SaveGame.damaged.1'")!);
        Assert.Equal("text", StoreDamage.Scalar(connection, "SELECT typeof(value) FROM kv WHERE key = 'SaveGame'"));
    }
}
