using Tessera.Board;
using Tessera.Flow;
using Tessera.Host.Storage;
using Tessera.Tests.Game;

namespace Tessera.Tests.Ui;

/// <summary>Sign-in, reports of a risen high score at a clear's end and at each save, across restarts, the cup, sign-out, with a scripted service.</summary>
public sealed class LeaderboardReportTests
{
    /// <summary>Fills Block row <paramref name="row"/> but one cell, drops a one-cell piece there, and runs until every light has arrived.</summary>
    private static void ClearRow(GameHarness game, int row, List<int>? reportsDuringClear = null)
    {
        var m = game.Manager;
        var cells = Enumerable.Range(row * 10, 10).ToList();
        game.Occupy(cells.Take(9));
        game.PutPiece(0, game.SingleCellShape, color: 2);
        game.DropPiece(0, 0, cells[9]);
        Assert.Equal(10, m.controlSave[0]);
        // Ten cells 0.2 s apart, then the last light's flight.
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            game.Step();
            reportsDuringClear?.Add(game.Services.Reports.Count);
        }
        Assert.Equal(0, m.controlSave[1]);
    }

    [Fact]
    public void Start_up_activates_then_signs_in_and_quitting_signs_out()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        Assert.Equal(["activate", "sign in"], game.Services.Calls);

        game.Manager.OnApplicationQuit();
        Assert.Equal("sign out", game.Services.Calls[^1]);
    }

    [Fact]
    public void The_first_clear_reports_once_and_a_clear_that_raises_nothing_reports_nothing()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var counts = new List<int>();

        ClearRow(game, 2, counts);

        // The drop's save holds the clear as it will end, and the report goes with it: once, with the whole value.
        Assert.Equal(10, m.HighScoreOf(BoardModes.Block));
        Assert.Equal([(10L, m.leaderbordID[BoardModes.Block])], game.Services.Reports);
        Assert.Equal(1, counts[0]);
        Assert.Equal(1, counts[^1]);
        Assert.Contains("Save to leaderbord 010", game.Log.Lines);
        Assert.Equal(10, m.leaderbordScore[BoardModes.Block]);

        // A new game sets the score back; the next clear reaches 10 again, not above it.
        game.Click(m.newGameButton);
        game.Step(120);
        ClearRow(game, 4);
        Assert.Single(game.Services.Reports);
    }

    [Fact]
    public void After_a_restart_an_equal_high_score_is_not_reported_and_a_higher_one_is()
    {
        var store = new MemoryStore();
        var first = new GameHarness(store, mode: BoardModes.Block).Settled();
        ClearRow(first, 0);
        Assert.Single(first.Services.Reports);

        // The restart restores score 10 and high score 10; a new game brings the score back to 0.
        var second = new GameHarness(store, mode: BoardModes.Block).Settled();
        Assert.Equal(10, second.Manager.leaderbordScore[BoardModes.Block]);
        second.Click(second.Manager.newGameButton);
        second.Step(120);
        ClearRow(second, 5);
        Assert.Empty(second.Services.Reports);

        ClearRow(second, 6);
        Assert.Equal([(20L, second.Manager.leaderbordID[BoardModes.Block])], second.Services.Reports);
        Assert.Contains("Save to leaderbord 020", second.Log.Lines);
    }

    [Fact]
    public void A_high_score_saved_by_a_drop_during_a_clear_is_reported_with_that_save_as_the_clear_will_leave_it()
    {
        var store = new MemoryStore();
        var game = new GameHarness(store, mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var id = m.leaderbordID[BoardModes.Block];
        game.Occupy(Enumerable.Range(20, 9));
        game.PutPiece(0, game.SingleCellShape, color: 2);
        game.DropPiece(0, 0, 29);
        game.PutPiece(1, game.SingleCellShape, color: 3);
        for (int frame = 0; frame < 600 && m.score[BoardModes.Block] < 3; frame++)
            game.Step();

        // A drop that clears nothing saves at once, the clear as it will end: so goes the report, before the clear's end.
        game.DropPiece(1, 0, 85);
        game.Step();
        Assert.True(m.allTiles[85].isActiveTile);
        Assert.InRange(m.score[BoardModes.Block], 3, 9);
        Assert.Equal(10, new SystemTextJson().Read<GameManager.Save>(game.StoredGame!)!.hightScore[BoardModes.Block]);
        Assert.Equal([(10L, id)], game.Services.Reports);
        Assert.Equal("[10,0,0,0,0]", store.Get(ReportedScores.Key));

        // The clear's end has nothing more to report, nor has a restart.
        game.Step(60 * 5);
        Assert.Equal(10, m.HighScoreOf(BoardModes.Block));
        Assert.Single(game.Services.Reports);
        Assert.Empty(new GameHarness(store, mode: BoardModes.Block).Settled().Services.Reports);
    }

    /// <summary>
    /// A restart after a kill, or of a file from before the record of reports: the saved high score is 10; the record
    /// says what was reported (none: a file from before it); the service tells what its board holds, or cannot.
    /// </summary>
    [Theory]
    // From before the record, a service that cannot tell: the saved high score counts as reported, as it did.
    [InlineData(null, null, 0)]
    // From before the record: the local board holds less, or the same.
    [InlineData(null, 4L, 1)]
    [InlineData(null, 10L, 0)]
    // The record alone.
    [InlineData("[10,0,0,0,0]", null, 0)]
    [InlineData("[0,0,0,0,0]", null, 1)]
    // A kill between the record and the row: the board is the truth, either way.
    [InlineData("[10,0,0,0,0]", 4L, 1)]
    [InlineData("[0,0,0,0,0]", 10L, 0)]
    // A damaged record reads as none (kept aside, one log line).
    [InlineData("[10,0", null, 0)]
    public void After_a_restart_a_risen_high_score_reaches_the_board_once(string? record, long? best, int reports)
    {
        var store = new MemoryStore();
        var first = new GameHarness(store, mode: BoardModes.Block).Settled();
        ClearRow(first, 0);
        var id = first.Manager.leaderbordID[BoardModes.Block];
        if (record == null)
            store.Values.Remove(ReportedScores.Key);
        else
            store.Set(ReportedScores.Key, record);
        var services = new ScriptedGameServices();
        if (best is { } b)
            services.Best[id] = b;

        var second = new GameHarness(store, mode: BoardModes.Block, gameServices: services).Settled();
        second.Step(60);

        Assert.Equal(reports, services.Reports.Count);
        Assert.All(services.Reports, r => Assert.Equal((10L, id), r));
        Assert.Equal(10, second.Manager.leaderbordScore[BoardModes.Block]);
        Assert.Equal("[10,0,0,0,0]", store.Get(ReportedScores.Key));
        Assert.Equal(record == "[10,0", second.Log.Lines.Any(l => l.Contains("leaderboard reports damaged", StringComparison.Ordinal)));

        // And the next start reports nothing again.
        var third = new GameHarness(store, mode: BoardModes.Block).Settled();
        third.Step(60);
        Assert.Empty(third.Services.Reports);
    }

    [Fact]
    public void The_log_line_puts_mode_and_value_side_by_side()
    {
        Assert.Equal("Save to leaderbord 2180", GameManager.LeaderboardLogLine(2, 180));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tapping_the_cup_opens_the_screen_whether_or_not_sign_in_worked(bool signedIn)
    {
        var services = new ScriptedGameServices { Answer = signedIn };
        var game = new GameHarness(mode: BoardModes.Hex, gameServices: services).Settled();
        game.Step(20);

        game.Click(game.Manager.cup);

        Assert.Equal(1, services.ScreensShown);
        Assert.Equal("Button", game.Manager.cup.Animator!.Current?.Name);
    }
}
