/*
 * Runs a WriteBehindStore over an in-memory file whose writes throw for as long as a
 * SqliteException is set on it, so a test can break and mend the storage at will. Saves return at
 * once and a writer thread carries them to the file later. Flush waits for that writer and tells
 * whether everything arrived in time, so the tests flush before judging what the file holds. The
 * file and the log are shared between the two threads and guard their collections with locks.
 */
using Microsoft.Data.Sqlite;
using Tessera.Flow;
using Tessera.Host.Overlays;
using Tessera.Host.Storage;
using Tessera.Platform;
using Tessera.Tests.Game;

namespace Tessera.Tests.Desktop;

/// <summary>The writer behind the frames, with a file that fails with SQLite's own error codes.</summary>
public sealed class WriteBehindStoreTests
{
    /// <summary>
    /// The longest wait for things expected to happen, not a delay. Flushes expected to fail pass
    /// their own short limit, so they do not hold a test up for 20 seconds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Each row gives an error code, the language and the exact notice expected. 778 is an extended
    /// code, 3 * 256 + 10, whose primary code 10 is the general I/O error, so it gets the general
    /// wording.
    /// </summary>
    public static TheoryData<int, string, string> Faults() => new()
    {
        { SqliteCodes.Busy, "en", "Progress is not being saved: the save file is in use by another program" },
        { SqliteCodes.Locked, "ru", "Прогресс не сохраняется: файл сохранения занят другой программой" },
        { SqliteCodes.Full, "en", "Progress is not being saved: the disk is full" },
        { SqliteCodes.Full, "ru", "Прогресс не сохраняется: диск заполнен" },
        { SqliteCodes.ReadOnly, "en", "Progress is not being saved: the save file is read-only" },
        { SqliteCodes.ReadOnly, "ru", "Прогресс не сохраняется: файл сохранения только для чтения" },
        { 778, "en", "Progress is not being saved: the save file cannot be written" }, // SQLITE_IOERR_WRITE
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_file_keeps_the_newest_record_says_so_once_and_recovers(int code, string language, string notice)
    {
        var file = new FailingFile();
        var log = new LockedLog();
        using var store = new WriteBehindStore(file, log.Write);
        var game = new GameHarness(store).Settled();
        var overlay = new SaveProblemNotice(() => store.Fault, () => language);
        // The settled game's record must be in the file first; it is the older text that has to
        // survive the fault.
        Assert.True(store.Flush(Patience));
        var before = file.Values[GameManager.SaveGameKey];

        file.Failure = new SqliteException("a fault made by the test", code);
        // Five different scores make five different records, so a stale one could not pass for the
        // newest.
        for (int score = 1; score <= 5; score++)
        {
            game.Manager.score[game.Manager.gameMode] = score;
            game.Manager.SaveGame();
            game.Step();
        }

        // The fault becomes known only when the writer has tried and failed on its own thread, so
        // the test has to wait for it before the notice is stepped.
        WaitFor(() => store.Fault != StoreFault.None);
        Assert.False(store.Flush(TimeSpan.FromSeconds(0.5)));
        overlay.Step(1);
        Assert.Equal(notice, overlay.Text);
        Assert.False(overlay.CapturesInput);
        Assert.Equal(before, file.Values[GameManager.SaveGameKey]);
        // The game reads its newest record even while the file holds the older one.
        Assert.Equal(new SystemTextJson().Write(game.Manager.sv), store.Get(GameManager.SaveGameKey));
        // Five saves met the fault, yet one line is logged: the report belongs to the start of the
        // fault, not to each failed write.
        Assert.Single(log.Lines, l => l.Contains("not being saved", StringComparison.Ordinal));

        // Nothing is saved again after the file is mended, so the record that arrives is the one
        // the store kept through the fault.
        file.Failure = null;
        Assert.True(store.Flush(Patience));
        overlay.Step(2);
        Assert.False(overlay.IsVisible);
        Assert.Equal(new SystemTextJson().Write(game.Manager.sv), file.Values[GameManager.SaveGameKey]);
        Assert.Single(log.Lines, l => l.Contains("saving works again", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_newest_text_of_each_key_is_written_and_keys_keep_their_order()
    {
        var file = new FailingFile { Failure = new SqliteException("held", SqliteCodes.Busy) };
        using var store = new WriteBehindStore(file);
        // With the file failing from the start, the texts pile up in the store. A and B wait in
        // that order, then a2 and a3 replace a1 and leave A behind B, so b1 and a3 are written
        // while a1 and a2 never are.
        store.Set("A", "a1");
        store.Set("B", "b1");
        store.Set("A", "a2");
        store.Set("A", "a3");
        Assert.False(store.Flush(TimeSpan.FromSeconds(0.3)));

        file.Failure = null;
        Assert.True(store.Flush(Patience));

        Assert.Equal("a3", file.Values["A"]);
        Assert.Equal("b1", file.Values["B"]);
        // A key handed over again goes behind the keys handed over since.
        Assert.Equal(["b1", "a3"], file.Written);
    }

    [Fact]
    public void The_frame_that_saves_hands_over_without_allocating()
    {
        var file = new FailingFile();
        using var store = new WriteBehindStore(file);
        var game = new GameHarness(store).Settled();
        var m = game.Manager;
        // Saves made before the count starts keep first-use allocations out of the average.
        for (int i = 0; i < 50; i++)
            m.SaveGame();

        // Counts this thread alone, so what the writer thread allocates for the file is left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            m.score[m.gameMode] = i;
            m.SaveGame();
        }

        long perSave = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        // The log line "save" and the record's text are the only work; neither allocates the text.
        Assert.True(perSave < 256, $"{perSave} bytes allocated per save");
        Assert.True(store.Flush(Patience));
    }

    /// <summary>
    /// Looks at the condition before the clock, so one that already holds returns at once;
    /// otherwise it polls every 10 ms and fails the test after Patience.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the writer never tried");
            Thread.Sleep(10);
        }
    }

    private sealed class FailingFile : IKeyValueStore
    {
        private readonly Lock _gate = new();

        /// <summary>
        /// Set by the test thread and read by the writer thread; volatile lets the next write see
        /// the change without a lock.
        /// </summary>
        public volatile SqliteException? Failure;

        public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Holds values, not keys, in the order their writes succeeded.
        /// </summary>
        public List<string> Written { get; } = [];

        public bool HasKey(string key)
        {
            lock (_gate)
                return Values.ContainsKey(key);
        }

        public string? Get(string key)
        {
            lock (_gate)
                return Values.GetValueOrDefault(key);
        }

        public void Set(string key, string value)
        {
            // Reads the field once into a local, so clearing it meanwhile cannot turn the throw
            // into a null. Throwing before the lock leaves Values and Written untouched by a
            // failed write.
            if (Failure is { } failure)
                throw failure;
            lock (_gate)
            {
                Values[key] = value;
                Written.Add(value);
            }
        }
    }

    private sealed class LockedLog
    {
        private readonly List<string> _lines = [];

        public string[] Lines
        {
            get
            {
                // Returns a copy, so an assertion can walk the lines while the writer thread adds
                // another.
                lock (_lines)
                    return [.. _lines];
            }
        }

        public void Write(string line)
        {
            lock (_lines)
                _lines.Add(line);
        }
    }
}
