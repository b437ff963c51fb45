/*
 * Checks that the row kept for each game in the SQLite file agrees with the saved-game record in
 * the same file. The first three tests use the plain store, the write-behind store and the
 * GameRecordKeeper in turn, and read the table back over a separate read-only connection. A row
 * goes to disk only with the record it was handed over for, so KeepBeside or Keep comes before
 * Set, and Flush before reading while the store is open. The last test kills the real program in
 * mid-game and compares the newest row with the saved score.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tessera.Flow;
using Tessera.Host.Games;
using Tessera.Host.Storage;
using Tessera.Platform;
using Tessera.Tests.Window;

namespace Tessera.Tests.Desktop;

/// <summary>The games table in the real file: written with the saved game it belongs to, and after a kill still agreeing with it.</summary>
public sealed class GamesTableTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The figures are derived from the piece count: 4 pieces give 4, 2, 8, 1 and 12. They differ,
    /// so a value stored in the wrong column shows in the comparison.
    /// </summary>
    private static GameRow Row(long id, int score, int pieces, string? ended = null) =>
        new(0, id, "2026-12-24T12:00:00Z", ended, score, pieces, pieces / 2, pieces * 2, 1, pieces * 3);

    private List<GameRow> Rows(string folder)
    {
        // Without pooling, disposing the connection really closes the file. Read-only mode keeps
        // the check from creating or changing anything.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteKeyValueStore.FileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var rows = new List<GameRow>();
        // Boards are read in turn from 0 to 4, so the list is grouped by board, with at most 1000
        // rows from each.
        for (int board = 0; board < 5; board++)
            rows.AddRange(GamesTable.Recent(connection, board, 1000));
        return rows;
    }

    [Fact]
    public void A_record_and_its_rows_are_written_together_and_a_game_keeps_its_start_and_its_end()
    {
        using (var store = new SqliteKeyValueStore(_temp.Path))
        {
            store.Set("SaveGame", "one", [Row(1, 10, 2)]);
            store.Set("SaveGame", "two", [Row(1, 30, 4, ended: "2026-12-24T13:00:00Z"), Row(2, 0, 1)]);
            // This row for game 1 has a later start and no end. The stored row must keep the first
            // start and the end from the second write, while score and pieces move on to 35 and 5.
            store.Set("SaveGame", "three", [Row(1, 35, 5) with { StartedAt = "2030-01-01T00:00:00Z" }]);
            Assert.Equal("three", store.Get("SaveGame"));
            Assert.Equal(Row(2, 0, 1), store.FindGame(0, 2));
            // A game is found by board and id together: id 2 exists on board 0 only.
            Assert.Null(store.FindGame(1, 2));
        }

        Assert.Equal([Row(1, 35, 5, ended: "2026-12-24T13:00:00Z"), Row(2, 0, 1)], Rows(_temp.Path));
    }

    [Fact]
    public void Rows_handed_to_the_writer_wait_for_the_record_they_go_with_and_a_newer_row_of_a_game_replaces_an_older()
    {
        using (var store = new WriteBehindStore(new SqliteKeyValueStore(_temp.Path)))
        {
            store.KeepBeside(GameManager.SaveGameKey, Row(1, 10, 2));
            // The row waits for the saved-game key, so writing another key must not carry it to
            // disk.
            store.Set("GameIds", "[1,1,1,1,1]");
            // Flush returns false when the time runs out; without the assertion the read below
            // could come before the write.
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            Assert.Empty(Rows(_temp.Path));

            // The row with 10 points is still waiting here, so this one takes its place and a
            // single row is written.
            store.KeepBeside(GameManager.SaveGameKey, Row(1, 20, 3));
            store.Set(GameManager.SaveGameKey, "{}");
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }

        Assert.Equal([Row(1, 20, 3)], Rows(_temp.Path));
    }

    [Fact]
    public void The_keeper_stamps_a_game_when_it_is_first_handed_over_and_when_it_first_comes_ended_and_writes_only_games_with_a_piece()
    {
        var now = Noon;
        using (var store = new WriteBehindStore(new SqliteKeyValueStore(_temp.Path)))
        {
            // The lookup answers null on each call, and the clock reads the captured variable, so
            // advancing "now" moves the keeper's time.
            var keeper = new GameRecordKeeper(store, (_, _) => null, () => now);
            // Game 7 has no piece yet, so nothing is written, but its start is stamped 12:00. It
            // gets its first row at 12:05 and comes ended at 12:10, which gives the two times in
            // the final row.
            keeper.Keep(new GameFigures(2, 7, false, 0, 0, 0, 0, 0, 0));
            store.Set(GameManager.SaveGameKey, "a");
            now = now.AddMinutes(5);
            keeper.Keep(new GameFigures(2, 7, false, 40, 3, 1, 9, 1, 60));
            store.Set(GameManager.SaveGameKey, "b");
            now = now.AddMinutes(5);
            keeper.Keep(new GameFigures(2, 7, true, 55, 4, 1, 9, 1, 90));
            keeper.Keep(new GameFigures(2, 8, false, 0, 0, 0, 0, 0, 0));
            store.Set(GameManager.SaveGameKey, "c");
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));

            var held = new List<GameRow>();
            keeper.Held(2, held);
            // Game 8 was handed over too, but without a piece, so it is not among the rows held
            // for board 2.
            Assert.Equal([7L], held.Select(r => r.Id));
        }

        Assert.Equal([new GameRow(2, 7, "2026-12-24T12:00:00Z", "2026-12-24T12:10:00Z", 55, 4, 1, 9, 1, 90)], Rows(_temp.Path));
    }

    /// <summary>Reads the file beside the running game until its stored record holds points, or the time runs out.</summary>
    private static void WaitForPoints(string data, TimeSpan limit)
    {
        var path = Path.Combine(data, SqliteKeyValueStore.FileName);
        // Running out of time is not an error here: the method just returns, and the caller deals
        // with a record that is missing or has no points.
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
            if (!File.Exists(path))
                continue;
            try
            {
                using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
                connection.Open();
                using var read = connection.CreateCommand();
                // Before the program has made its tables this query throws SqliteException and the
                // loop tries again. With no saved record the result is null, the pattern below
                // does not match, and the wait goes on.
                read.CommandText = "SELECT value FROM kv WHERE key = 'SaveGame'";
                if (read.ExecuteScalar() is string text)
                {
                    var record = JsonDocument.Parse(text).RootElement;
                    // The score is an array with one entry per board, and gameMode is the index of
                    // the board being played.
                    if (record.GetProperty("score")[record.GetProperty("gameMode").GetInt32()].GetInt32() > 0)
                        return;
                }
            }
            catch (SqliteException)
            {
                // The game holds the file for a moment: try again.
            }
        }
    }

    [Fact]
    public void After_a_kill_mid_game_the_games_table_holds_the_figures_of_the_last_save()
    {
        var data = _temp.File("data");
        // A fixed seed repeats the same delays on each run, though where the game stands when
        // killed still varies.
        var random = new Random(26);
        int withPoints = 0;
        for (int round = 0; round < 5; round++)
        {
            var info = new ProcessStartInfo(WindowRun.DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            info.Environment["XDG_CACHE_HOME"] = _temp.File("cache");
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tessera.dll"));
            // The frame count is far more than the child can play before it is killed. The data
            // folder is the same for all rounds, so each later round starts from the file the last
            // kill left.
            foreach (var arg in new[] { "--headless", "--autoplay", "--frames", "10000000", "--seed", (round + 1).ToString(CultureInfo.InvariantCulture), "--data-dir", data })
                info.ArgumentList.Add(arg);
            using (var child = Process.Start(info)!)
            {
                // Both pipes are drained without waiting; if nobody read them, a full pipe would
                // block the child.
                child.StandardOutput.ReadToEndAsync();
                child.StandardError.ReadToEndAsync();
                // Killed at a random moment once the game is under way with points, however slow the start on a busy machine.
                WaitForPoints(data, TimeSpan.FromSeconds(30));
                Thread.Sleep(random.Next(0, 1500));
                child.Kill(); // SIGKILL on Unix
                // The process has to be gone before the file is opened, or its handles could still
                // be in the way.
                child.WaitForExit();
            }

            // This connection is not read-only, so SQLite can recover what a killed writer left
            // unfinished.
            using var connection = new SqliteConnection($"Data Source={Path.Combine(data, SqliteKeyValueStore.FileName)};Pooling=False");
            connection.Open();
            using var read = connection.CreateCommand();
            // Killed before its first save, or before the store had made its tables (a slow start on a busy
            // machine): nothing to compare yet.
            read.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv'";
            if ((long)read.ExecuteScalar()! == 0)
                continue;
            read.CommandText = "SELECT value FROM kv WHERE key = 'SaveGame'";
            if (read.ExecuteScalar() is not string text)
                continue;
            var record = JsonDocument.Parse(text).RootElement;
            int mode = record.GetProperty("gameMode").GetInt32();
            int saved = record.GetProperty("score")[mode].GetInt32();
            // The highest id on the board is the newest game; the second column is 1 while that
            // game has no end.
            read.CommandText = "SELECT score, ended_at IS NULL FROM games WHERE board = $board ORDER BY id DESC LIMIT 1";
            read.Parameters.AddWithValue("$board", mode);
            using var newest = read.ExecuteReader();
            if (saved == 0)
            {
                // A game with no points yet may have no row; the newest row is then an ended game's, or one at 0.
                Assert.True(!newest.Read() || newest.GetInt64(0) == 0 || newest.GetInt64(1) == 0, $"round {round}: a running game with points for a record at 0");
                continue;
            }

            withPoints++;
            Assert.True(newest.Read(), $"round {round}: no row for a saved game with {saved} points");
            // With 42 points saved, the row must read (42, 1): the same score, and a game still
            // running.
            Assert.Equal((saved, 1L), ((int)newest.GetInt64(0), newest.GetInt64(1)));
        }

        Assert.NotEmpty(Rows(data));
        // A round without points is skipped above, so without this count the test could pass
        // having compared nothing.
        Assert.True(withPoints > 0, "no round was killed during a game with points");
    }
}
