/*
 * Plays headless game sessions in this process against a real SQLite file and puts real faults
 * under them: a second connection that holds the lock, or a small mounted file system that is
 * filled up or remounted read-only. The tests share one path: Start brings a session to a stored
 * game, SaveScore changes and saves it, WaitFor polls until the store reports the fault, and one
 * more Step lets the notice catch up. Once the fault is lifted, Flush has to succeed and the file
 * has to match the manager's record. Tests on a mount return early where none can be made.
 */
using Microsoft.Data.Sqlite;
using Tessera.Flow;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Diagnostics;
using Tessera.Host.Overlays;
using Tessera.Host.Storage;
using Xunit.Abstractions;

namespace Tessera.Tests.Desktop;

/// <summary>
/// Real faults under the running game (another program's lock, a full file system, a read-only one): the game
/// keeps its frames, the newest record waits in memory, the log says it once, the notice shows until a write works.
/// </summary>
public sealed class SaveFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// An upper limit shared by Flush and WaitFor, not a fixed delay: WaitFor returns as soon as
    /// its condition holds, so a generous value costs time only when a test is failing.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void Another_program_holding_the_lock_delays_the_save_without_stopping_the_game()
    {
        using var temp = new TempFolder();
        // Declared after the folder, so it is disposed first and the store is closed before its
        // folder goes.
        using var session = Start(temp.Path);
        var m = session.Game.Manager;
        // Start has flushed by now, so this is a settled record to compare the file with while the
        // lock is held.
        var before = StoredGame(temp.Path);

        using (var other = StoreDamage.Open(Path.Combine(temp.Path, SqliteKeyValueStore.FileName)))
        {
            // SQLite lets one connection write at a time, so from here to the ROLLBACK the
            // session's writer is shut out of the file.
            StoreDamage.Execute(other, "BEGIN EXCLUSIVE");
            SaveScore(session, 100);
            // The later scores must arrive while a write is already stuck; without this wait all
            // three might be saved before the writer had met the lock.
            WaitFor(() => session.Store.Fault == StoreFault.InUse, "the writer meets the lock");
            SaveScore(session, 200);
            SaveScore(session, 300);
            // The lock outlasts this wait, so Flush must give up and report false rather than
            // claim the records are written.
            Assert.False(session.Store.Flush(TimeSpan.FromSeconds(2.5)));

            session.Step();
            Assert.Equal(SaveProblemNotice.TextOf(StoreFault.InUse, russian: false), Notice(session).Text);
            // Read through the connection that owns the lock, since its own lock does not shut it
            // out.
            Assert.Equal(before, StoredGame(temp.Path, other));
            StoreDamage.Execute(other, "ROLLBACK");
        }

        // No new save is made after the ROLLBACK: what reaches the file now is the record that
        // waited in memory, with score 300 and not 100 or 200.
        Assert.True(session.Store.Flush(Patience));
        session.Step();
        Assert.False(Notice(session).IsVisible);
        Assert.Equal(300, m.score[m.gameMode]);
        Assert.Equal(new SystemTextJson().Write(m.sv), StoredGame(temp.Path));
        var lines = LogLines(temp.Path);
        // Three saves ran into the same lock, yet the log may hold one complaint and one recovery.
        Assert.Single(lines, l => l.Contains("in use by another program", StringComparison.Ordinal) && l.Contains("not being saved", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("saving works again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_file_system_delays_the_save_until_there_is_room()
    {
        // Without a mount there is nothing to test, and the early return counts as a pass.
        using var mount = TmpfsMount.TryCreate(1024, output);
        if (mount is null)
            return;

        var folder = Path.Combine(mount.Path, "data");
        using var session = Start(folder);
        var before = StoredGame(folder);
        var filler = mount.Fill();

        // Scores grow the record's text, so a full disk cannot hide in space the log already holds.
        for (int i = 1; i <= 40 && session.Store.Fault == StoreFault.None; i++)
        {
            // The scores run from 1,000,000 up to at most 40,000,000, and the loop ends at the
            // first fault the store reports.
            SaveScore(session, 1_000_000 * i);
            // The result is ignored on purpose: false is the expected answer once the disk is
            // full, and the call only gives the writer time to try this record.
            session.Store.Flush(TimeSpan.FromSeconds(1));
        }

        NoticesTheFullDisk(session);
        Assert.NotNull(before);

        SavesOnceThereIsRoom(session, folder, filler, 7);
        Assert.Single(LogLines(folder), l => l.Contains("not being saved: the disk is full", StringComparison.Ordinal));
    }

    [Fact]
    public void The_disk_filling_during_play_quiets_the_log_and_saves_again_once_there_is_room()
    {
        using var mount = TmpfsMount.TryCreate(1024, output);
        if (mount is null)
            return;

        var folder = Path.Combine(mount.Path, "data");
        using var session = Start(folder);
        var m = session.Game.Manager;
        // Each save below raises the high score; its report to the leaderboard in the same file is not what is tested.
        Array.Fill(m.leaderbordScore, int.MaxValue);
        // Filled only after Start, so the store and the log both exist and the disk runs out in
        // the middle of play.
        var filler = mount.Fill();
        var logPath = Path.Combine(folder, DebugLog.FileName);

        // Lines enough to need a page the full disk cannot give, as a long game's log would.
        var line = new string('l', 200);
        for (int i = 0; i < 100; i++)
        {
            // A hundred lines of 200 characters make at least 20,000 characters of log, written in
            // turn with saves so both run out of room together.
            session.Log.Write(line);
            SaveScore(session, 1_000_000 + i);
        }

        // A null path shows that the log has let go of its file after failing to write.
        Assert.Null(session.Log.FilePath);
        var quiet = new FileInfo(logPath).Length;
        NoticesTheFullDisk(session);

        SavesOnceThereIsRoom(session, folder, filler, 77);
        session.Log.Write("after the room came back");
        // Saving recovers but the log does not: the line written after the room came back must
        // leave the file at the length it had when it went quiet.
        Assert.Equal(quiet, new FileInfo(logPath).Length);
    }

    [Fact]
    public void A_first_start_on_a_full_disk_plays_with_the_notice_and_saves_once_there_is_room()
    {
        using var mount = TmpfsMount.TryCreate(1024, output);
        if (mount is null)
            return;

        var filler = mount.Fill();
        var folder = Path.Combine(mount.Path, "data");
        // The disk is full before the store exists, so Start must not insist that the first
        // records are written.
        using var session = Start(folder, writable: false);
        var m = session.Game.Manager;
        SaveScore(session, 321);
        NoticesTheFullDisk(session);
        Assert.Equal(321, m.score[m.gameMode]);

        SavesOnceThereIsRoom(session, folder, filler, 654);
    }

    [Fact]
    public void A_start_on_a_full_disk_reads_the_stored_game_and_plays_with_the_notice()
    {
        using var mount = TmpfsMount.TryCreate(1024, output);
        if (mount is null)
            return;

        var folder = Path.Combine(mount.Path, "data");
        // This session is disposed before the disk is filled, so the score 4321 is in the file for
        // the next one to find.
        using (var first = Start(folder))
        {
            SaveScore(first, 4321);
            Assert.True(first.Store.Flush(Patience));
        }

        var filler = mount.Fill();
        using var session = Start(folder, writable: false);
        var m = session.Game.Manager;
        Assert.Equal(4321, m.score[m.gameMode]);
        SaveScore(session, 5000);
        NoticesTheFullDisk(session);

        SavesOnceThereIsRoom(session, folder, filler, 6000);
    }

    [Fact]
    public void A_read_only_file_system_opens_the_stored_game_and_says_it_is_not_saved()
    {
        using var mount = TmpfsMount.TryCreate(1024, output);
        if (mount is null)
            return;

        var folder = Path.Combine(mount.Path, "data");
        using (var first = Start(folder))
        {
            SaveScore(first, 4321);
            Assert.True(first.Store.Flush(Patience));
        }

        var stored = StoredGame(folder);
        // The first session has to be closed by now, because Linux refuses a read-only remount
        // while a file on it is open for writing.
        mount.Remount(readOnly: true);
        try
        {
            // Scoped to the try block, so the session is disposed while the file system is still
            // read-only and its last attempt to save cannot slip through after the remount.
            using var session = Start(folder, writable: false);
            var m = session.Game.Manager;
            Assert.Equal(4321, m.score[m.gameMode]);

            SaveScore(session, 5000);
            WaitFor(() => session.Store.Fault != StoreFault.None, "the writer finds it cannot write");
            session.Step();
            Assert.Equal(SaveProblemNotice.TextOf(StoreFault.ReadOnly, russian: false), Notice(session).Text);
        }
        finally
        {
            mount.Remount(readOnly: false);
        }

        // Still the record with 4321: the 5000 lived only in memory, and closing the session did
        // not write it.
        Assert.Equal(stored, StoredGame(folder));
    }

    [Fact]
    public void Quitting_behind_a_lock_waits_a_little_and_names_what_was_not_written()
    {
        using var temp = new TempFolder();
        // Not a using declaration, because Dispose is the step under test and has to run while the
        // lock is held.
        var session = Start(temp.Path);
        var before = StoredGame(temp.Path);

        using var other = StoreDamage.Open(Path.Combine(temp.Path, SqliteKeyValueStore.FileName));
        StoreDamage.Execute(other, "BEGIN EXCLUSIVE");
        SaveScore(session, 999);
        session.Dispose();

        // The log may have no current path after Dispose, hence the fallback to its usual place in
        // the data folder.
        Assert.Contains(File.ReadAllLines(session.Log.FilePath ?? Path.Combine(temp.Path, DebugLog.FileName)),
            l => l.Contains("quitting", StringComparison.Ordinal) && l.Contains(GameManager.SaveGameKey, StringComparison.Ordinal)
                 && l.Contains("not written", StringComparison.Ordinal));
        Assert.Equal(before, StoredGame(temp.Path, other));
        StoreDamage.Execute(other, "ROLLBACK");
    }

    /// <summary>The writer finds the disk full, and the next frame's notice says so.</summary>
    private static void NoticesTheFullDisk(GameSession session)
    {
        // The fault appears without any Step, but the notice needs a frame to show it, so the
        // order is wait, step, then look.
        WaitFor(() => session.Store.Fault == StoreFault.DiskFull, "the writer finds the disk full");
        session.Step();
        Assert.Equal(SaveProblemNotice.TextOf(StoreFault.DiskFull, russian: false), Notice(session).Text);
    }

    /// <summary>Room again: the next save is written, the notice goes, and the file holds the game as it is.</summary>
    private static void SavesOnceThereIsRoom(GameSession session, string folder, string filler, int score)
    {
        File.Delete(filler);
        SaveScore(session, score);
        Assert.True(session.Store.Flush(Patience));
        session.Step();
        Assert.False(Notice(session).IsVisible);
        // Compares the whole record, not just the score, so a partly outdated save would fail too.
        Assert.Equal(new SystemTextJson().Write(session.Game.Manager.sv), StoredGame(folder));
    }

    private static GameSession Start(string dataFolder, bool writable = true)
    {
        Assert.True(CommandLineOptions.TryParse(["--data-dir", dataFolder, "--headless", "--frames", "1", "--seed", "3"], out var options, out var error), error);
        var session = GameSession.Start(options);
        for (int i = 0; i < 26; i++)
            session.Step();
        // With writable false the flush is not even tried; otherwise a test begins with its first
        // records in the file.
        Assert.True(!writable || session.Store.Flush(Patience), "the first records are written");
        return session;
    }

    /// <summary>
    /// Saves and runs one frame but does not flush; a caller that needs the record in the file, or
    /// a fault reported, must wait for it.
    /// </summary>
    private static void SaveScore(GameSession session, int score)
    {
        var m = session.Game.Manager;
        m.score[m.gameMode] = score;
        m.SaveGame();
        session.Step();
    }

    /// <summary>
    /// Fails unless the overlays hold exactly one notice, which is there even when hidden; callers
    /// check IsVisible or Text.
    /// </summary>
    private static SaveProblemNotice Notice(GameSession session) =>
        Assert.Single(session.Overlays.Items.OfType<SaveProblemNotice>());

    /// <summary>
    /// Gives null when the row is missing. A connection passed in stays open for its owner, while
    /// one opened here is disposed.
    /// </summary>
    private static string? StoredGame(string folder, SqliteConnection? through = null)
    {
        var connection = through ?? StoreDamage.Open(Path.Combine(folder, SqliteKeyValueStore.FileName) + (through is null ? "" : ""));
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM kv WHERE key = 'SaveGame'";
            return command.ExecuteScalar() as string;
        }
        finally
        {
            if (through is null)
                connection.Dispose();
        }
    }

    private static string[] LogLines(string folder)
    {
        // Sharing for reading and writing lets the log be read while a running session may still
        // have it open.
        using var stream = new FileStream(Path.Combine(folder, DebugLog.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Polls without stepping the session, so the condition must be one that comes true without a
    /// new frame. It is checked before the deadline, so one that already holds returns at once.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"waited in vain for {what}");
            Thread.Sleep(20);
        }
    }
}
