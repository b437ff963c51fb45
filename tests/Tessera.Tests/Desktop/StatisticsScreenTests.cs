/*
 * Runs the statistics screen inside a scripted game session and checks it against rows whose
 * figures can be worked out by hand. Run puts the rows into the session's store and waits for the
 * write; Key then sends a key and advances one frame, after which a test reads the screen's state.
 * One test skips the session and calls BoardStatistics directly on a database file, and another
 * counts allocated bytes while frames are stepped and drawn through CountingPainter. Input takes
 * effect only when the session steps, so each delivery needs a Step before its result is checked.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Host.Games;
using Tessera.Host.Input;
using Tessera.Host.Overlays;
using Tessera.Host.Statistics;
using Tessera.Host.Storage;

namespace Tessera.Tests.Desktop;

/// <summary>The statistics screen in a real session: what it reads, how it opens and closes, and its frames.</summary>
public sealed class StatisticsScreenTests
{
    /// <summary>
    /// Derives the other columns from the line count so that totals are easy to predict: 2 lines
    /// give 12 pieces, 20 cells and a multiplier of 1, while 4 lines or more give a multiplier of
    /// 2. Each game lasts 60 seconds, and a null end time marks one that is still unfinished.
    /// </summary>
    private static GameRow Row(int board, long id, int score, int lines, string? ended = "2026-12-24T12:30:00Z") =>
        new(board, id, "2026-12-24T12:00:00Z", ended, score, 10 + lines, lines, lines * 10, lines > 3 ? 2 : 1, 60);

    /// <summary>A session whose file holds <paramref name="rows"/>, settled, with the screen closed.</summary>
    private static HouseRun Run(IEnumerable<GameRow> rows)
    {
        var run = new HouseRun(houseAdvertising: false).Settled();
        foreach (var row in rows)
            run.Session.Store.KeepBeside(GameManager.SaveGameKey, row);
        // The rows are handed over before this save, and the flush then waits up to ten seconds
        // for the write. Asserting its result makes a slow write fail here and not as a wrong
        // figure later.
        run.Manager.SaveGame();
        Assert.True(run.Session.Store.Flush(TimeSpan.FromSeconds(10)));
        return run;
    }

    /// <summary>The frames a card that opened over the board ignores keys and presses.</summary>
    private static readonly int Guard = (int)(OverlayStack.GuardSeconds * 60);

    private static void Key(HouseRun run, string key)
    {
        run.Session.Input.DeliverScripted(HostInputEvent.KeyDown(key));
        run.Step();
    }

    [Fact]
    public void S_opens_the_board_being_played_with_its_figures_and_its_last_fifty_games()
    {
        // Board 0 gets ids 1 to 60 scoring ten times the id, except id 17 with 9000; the single
        // game on board 2 must not leak into board 0's figures.
        var rows = Enumerable.Range(1, 60).Select(i => Row(0, i, i == 17 ? 9000 : i * 10, i % 7)).Append(Row(2, 1, 55, 2)).ToList();
        using var run = Run(rows);
        var screen = run.Session.Statistics;

        Key(run, "S");
        Assert.True(screen.IsVisible);
        Assert.Equal(0, screen.Board);
        // Skipping 10 of the 60 leaves ids 11 to 60, oldest first, which is the order the screen
        // must use.
        var last50 = rows.Where(r => r.Board == 0).Skip(10).ToList();
        Assert.Equal(last50.Select(r => r.Id), screen.Statistics.Recent.Select(r => r.Id));
        // Only the last 20 games count, ids 41 to 60 with scores 410 to 600, so the average is 505
        // and the 9000 of id 17 does not affect it.
        long average = (long)Math.Round(last50.TakeLast(20).Average(r => r.Score), MidpointRounding.AwayFromZero);
        // Unlike the average, the other figures cover all 60 games and not just the recent 50: 778
        // pieces, 178 lines, 1780 cells, and 60 times 60 seconds for the hour.
        string[] expected =
        [
            "60", rows.Where(r => r.Board == 0).Sum(r => r.Pieces).ToString(), rows.Where(r => r.Board == 0).Sum(r => r.Lines).ToString(),
            rows.Where(r => r.Board == 0).Sum(r => r.Cells).ToString(), "x2", "9000", average.ToString(), "1 h 00 min",
        ];
        Assert.Equal(expected, screen.Figures);
        // The bar is a zero-based position in the recent list. That list starts at id 11, so the
        // best game, id 17, stands at 6.
        Assert.Equal(17 - 11, screen.BestBar);

        // Board 1 has no rows, which must give zero games and a placeholder text.
        screen.Select(1);
        Assert.Equal(0, screen.Statistics.Totals.Games);
        var entries = new List<OverlayEntry>();
        screen.Describe(entries);
        Assert.Contains(entries, e => e.Text == "No games yet");
        screen.Select(2);
        Assert.Equal(["1", "12", "2", "20", "x1", "55", "55", "1 min 00 s"], screen.Figures);
    }

    [Fact]
    public void It_takes_every_key_and_press_and_closes_with_Escape_or_a_press_outside_once_it_has_shown_half_a_second()
    {
        using var run = Run([Row(0, 1, 100, 3)]);
        var screen = run.Session.Statistics;
        var m = run.Manager;

        Key(run, "S");
        // Both keys arrive while the guard time is still running: Escape must not close the
        // screen, and N must not get through to the game behind it.
        Key(run, "Escape");
        Key(run, "N");
        Assert.True(screen.IsVisible);
        Assert.Equal(0, m.timeAds);

        // Steps past the guard time, after which the same Escape key closes the screen.
        run.Step(Guard);
        Key(run, "Right");
        Assert.Equal(1, screen.Board);
        Key(run, "Escape");
        Assert.False(screen.IsVisible);

        // Opening again starts a new guard time, so the wait has to be repeated before the press
        // outside can count.
        Key(run, "S");
        run.Step(Guard);
        run.Session.Input.DeliverScripted(HostInputEvent.Press(new Vector2(20f, 1800f)));
        run.Session.Input.DeliverScripted(HostInputEvent.Release(new Vector2(20f, 1800f)));
        run.Step();
        Assert.False(screen.IsVisible);
    }

    [Fact]
    public void The_leaderboard_screen_opens_it_on_its_own_board_and_the_N_question_keeps_it_shut()
    {
        using var run = Run([Row(3, 1, 100, 3)]);
        var statistics = run.Session.Statistics;
        var leaderboard = run.Session.GameServices.Screen;

        leaderboard.Open();
        leaderboard.Select(3);
        // The top left corner plus half the size is the centre of the control, so the press still
        // hits if the layout moves.
        var control = Tessera.Host.Leaderboards.LeaderboardScreen.StatisticsTopLeft + Tessera.Host.Leaderboards.LeaderboardScreen.StatisticsSize / 2f;
        run.Session.Input.DeliverScripted(HostInputEvent.Press(control));
        run.Session.Input.DeliverScripted(HostInputEvent.Release(control));
        run.Step();
        Assert.False(leaderboard.IsVisible);
        Assert.True(statistics.IsVisible);
        Assert.Equal(3, statistics.Board);
        statistics.Close();

        // With points on the board N brings up the new game question; while that is showing, S
        // must do nothing.
        run.Manager.score[run.Manager.gameMode] = 50;
        Key(run, "N");
        Assert.True(run.Manager.NewGamePromptShown);
        Key(run, "S");
        Assert.False(statistics.IsVisible);
    }

    [Fact]
    public void Its_close_control_and_the_other_boards_tabs_answer_the_resting_mouse_as_the_leaderboard_statistics_control_does()
    {
        using var run = Run([Row(0, 1, 100, 3)]);
        var statistics = run.Session.Statistics;
        var leaderboard = run.Session.GameServices.Screen;
        var tab = Tessera.Host.Leaderboards.LeaderboardScreen.TabTopLeft(2) + Tessera.Host.Leaderboards.LeaderboardScreen.TabSize / 2f;
        var own = Tessera.Host.Leaderboards.LeaderboardScreen.TabTopLeft(0) + Tessera.Host.Leaderboards.LeaderboardScreen.TabSize / 2f;

        Key(run, "S");
        // Hovering over another board's tab has to change Version as well as return true, so the
        // comparison needs the value from before.
        int version = statistics.Version;
        Assert.True(statistics.Hover(tab));
        Assert.NotEqual(version, statistics.Version);
        Assert.True(statistics.Hover(StatisticsScreen.CloseCentre));
        // The tab of the board already on show gives no answer, and neither does null, which
        // stands for no mouse position.
        Assert.False(statistics.Hover(own));
        Assert.False(statistics.Hover(null));
        statistics.Close();

        leaderboard.Open();
        var control = Tessera.Host.Leaderboards.LeaderboardScreen.StatisticsTopLeft + Tessera.Host.Leaderboards.LeaderboardScreen.StatisticsSize / 2f;
        Assert.True(leaderboard.Hover(control));
    }

    [Fact]
    public void Frames_with_the_screen_open_allocate_nothing()
    {
        using var run = Run(Enumerable.Range(1, 50).Select(i => Row(0, i, i * 13 % 400, i % 9)));
        var painter = new CountingPainter();
        Key(run, "S");

        // Returns the bytes this thread allocates while stepping and drawing the given number of
        // frames. The counter is per thread, so work on other threads does not disturb it.
        long Measure(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                run.Session.Step();
                run.Session.Overlays.Draw(painter);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first frames may allocate for one-time work such as JIT compilation, so 20 go by
        // unmeasured before the 300 that must allocate nothing.
        Measure(20);
        Assert.Equal(0L, Measure(300));
        // Rules out a zero that comes from drawing nothing: the 50 games must have produced at
        // least 50 circles.
        Assert.True(painter.Circles >= 50, $"{painter.Circles} dots drawn");
    }

    [Fact]
    public void Rows_not_yet_written_replace_their_older_selves_in_the_figures()
    {
        using var temp = new TempFolder();
        using (var store = new SqliteKeyValueStore(temp.Path))
            store.Set("SaveGame", "{}", [Row(0, 1, 100, 2), Row(0, 2, 40, 1, ended: null)]);
        // Without pooling, disposing the connection really closes the file; it happens before the
        // temporary folder is disposed, as using declarations unwind in reverse order.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(temp.Path, SqliteKeyValueStore.FileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();

        // The pending row with id 2 replaces the stored one, so its score counts as 250 and not
        // 40. Id 3 has no pieces and is left out, which leaves two games: 12 + 16 pieces, 2 + 6
        // lines and an average of (100 + 250) / 2 = 175.
        var statistics = BoardStatistics.Read(connection, 0, [Row(0, 2, 250, 6, ended: null), Row(0, 3, 0, 0, ended: null) with { Pieces = 0 }]);
        Assert.Equal(new BoardTotals(2, 12 + 16, 8, 80, 2, 250, 120), statistics.Totals);
        Assert.Equal([100, 250], statistics.Recent.Select(r => r.Score));
        Assert.Equal(175, statistics.AverageOfLast);
        // With no connection and no pending rows, Read must return default totals and not throw.
        Assert.Equal(default, BoardStatistics.Read(null, 0, []).Totals);
    }

    /// <summary>
    /// Counts circles and ignores all other drawing. The empty methods allocate nothing, so
    /// whatever the allocation test measures comes from the session and the screen.
    /// </summary>
    private sealed class CountingPainter : IOverlayPainter
    {
        public int Circles { get; private set; }
        public (Vector2 TopLeft, Vector2 Size) Window => (Vector2.Zero, new Vector2(1080f, 1920f));
        public void FillRectangle(Vector2 topLeft, Vector2 size, Rgba8 colour) { }
        public void FillRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Rgba8 colour) { }
        public void FillCircle(Vector2 centre, float radius, Rgba8 colour) => Circles++;
        public void Picture(string name, Vector2 centre, Vector2 size, Rgba8 tint) { }
        public void Ring(Vector2 centre, float radius, float thickness, Rgba8 colour, float fraction = 1f) { }
        public void Text(string text, Vector2 anchor, float size, Rgba8 colour, TextAlign align = TextAlign.Center, bool bold = false) { }
    }
}
