using Tessera.Board;
using Tessera.Flow;
using Tessera.Tests.Game;

namespace Tessera.Tests.Ui;

/// <summary>Sign-in, reports of a risen high score at the end of a clear, the cup, sign-out, with a scripted service.</summary>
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
    public void The_first_clear_reports_once_at_its_end_and_a_clear_that_raises_nothing_reports_nothing()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var counts = new List<int>();

        ClearRow(game, 2, counts);

        // The high score rose with the first light, but the report waits for the last one.
        Assert.Equal(10, m.HighScoreOf(BoardModes.Block));
        Assert.Equal([(10L, m.leaderbordID[BoardModes.Block])], game.Services.Reports);
        Assert.Equal(0, counts[0]);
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
