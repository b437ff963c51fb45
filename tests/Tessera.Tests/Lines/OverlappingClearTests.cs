using Tessera.Board;
using Tessera.Host.Storage;
using Tessera.Lines;
using Tessera.Tests.Game;
using static Tessera.Flow.GameManager;

namespace Tessera.Tests.Lines;

/// <summary>
/// Points land on the board and game that earned them, and each clearing keeps its own combo value, when a clear
/// overlaps a new game, a switch, another drop or another clear.
/// </summary>
public sealed class OverlappingClearTests
{
    private static Save Stored(GameHarness game) => new SystemTextJson().Read<Save>(game.StoredGame!)!;

    /// <summary>A Block game at the given score whose plain clear of row 9 has some lights landed and some in flight.</summary>
    private static GameHarness ClearHalfLanded(int score)
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        m.score[0] = score;
        m.highScore[0] = score;
        // Reached by earlier clears, and reported then.
        m.leaderbordScore[0] = score;
        m.SaveGame();
        game.CompleteLines((LineFamily.Row, 9));
        // Every light of the clear is on its way 2.25 s after the drop; the first have landed.
        game.Step(137);
        Assert.InRange(m.score[0], score + 1, score + 9);
        return game;
    }

    [Fact]
    public void Lights_landing_after_a_new_game_count_for_the_ended_game_and_never_for_the_new_one()
    {
        var game = ClearHalfLanded(35);
        var m = game.Manager;
        var invariants = game.Invariants();
        game.Click(m.newGameButton);
        game.StepChecked(invariants, 60 * 4);

        Assert.Equal(0, m.score[0]);
        Assert.Equal(45, m.HighScoreOf(0));
        var record = Stored(game);
        Assert.Equal(0, record.score[0]);
        Assert.Equal(45, record.hightScore[0]);
        Assert.Equal(2, m.GameIdOf(0));
        Assert.DoesNotContain(game.Services.Reports, r => r.Score < 45 && r.Score > 0);
        Assert.Contains((45L, m.leaderbordID[0]), game.Services.Reports);
        Assert.Empty(invariants.CheckSettled());
    }

    [Fact]
    public void Lights_landing_after_a_switch_count_for_the_board_left_and_survive_a_restart()
    {
        var game = ClearHalfLanded(35);
        var m = game.Manager;
        m.score[1] = 7;
        m.highScore[1] = 7;
        m.leaderbordScore[1] = 7;
        var invariants = game.Invariants();
        m.NextGameMode();
        game.StepChecked(invariants, 60 * 4);

        Assert.Equal(BoardModes.Hex, m.gameMode);
        Assert.Equal(45, m.score[0]);
        Assert.Equal(45, m.HighScoreOf(0));
        Assert.Equal(7, m.score[1]);
        Assert.Equal(7, m.HighScoreOf(1));
        Assert.Contains((45L, m.leaderbordID[0]), game.Services.Reports);
        Assert.DoesNotContain(game.Services.Reports, r => r.Board == m.leaderbordID[1]);
        Assert.Empty(invariants.CheckSettled());

        var reopened = game.Restarted();
        Assert.Equal(45, reopened.Manager.score[0]);
        Assert.Equal(45, reopened.Manager.HighScoreOf(0));
        Assert.Equal(7, reopened.Manager.HighScoreOf(1));
    }

    /// <summary>Block with row 3 and column 5 full but for their crossing, and two one-cell pieces in slots 0 and 1.</summary>
    private static GameHarness ComboReady()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        game.PutPiece(0, game.SingleCellShape, color: 1);
        game.PutPiece(1, game.SingleCellShape, color: 2);
        var cells = GameMoves.CellsOf(m, LineFamily.Row, 3).Union(GameMoves.CellsOf(m, LineFamily.Column, 5)).Where(c => c != 35);
        game.Occupy(cells);
        return game;
    }

    [Fact]
    public void A_drop_filling_no_line_just_before_a_combo_drop_leaves_the_combo_its_value()
    {
        var game = ComboReady();
        var m = game.Manager;
        var invariants = game.Invariants();
        game.DropPiece(0, 0, 99);
        long first = game.Host.Clock.Frame;
        game.DropPiece(1, 0, 35);
        Assert.InRange(game.Host.Clock.Frame - first, 8, 12);
        game.StepChecked(invariants, 60 * 10);

        Assert.Equal(40, m.score[0]);
        Assert.Equal(40, Stored(game).score[0]);
        Assert.Empty(invariants.CheckSettled());
    }

    [Fact]
    public void A_plain_clear_ending_first_leaves_a_later_combo_its_value()
    {
        var game = ComboReady();
        var m = game.Manager;
        var invariants = game.Invariants();
        var row0 = GameMoves.CellsOf(m, LineFamily.Row, 0);
        game.Occupy(row0.Take(9));
        game.DropPiece(0, 0, row0[9]);
        // The combo starts while the plain clear walks, and walks on after it has ended.
        game.StepChecked(invariants, 60);
        game.DropPiece(1, 0, 35);
        bool captionWhileComboRuns = true;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            game.StepChecked(invariants, 1);
            // From its first light on: its first cell is freed 0.2 s after its line test and sends it 0.25 s later.
            if (m.Ledger.HighestOpenValue == 2 && frame > 30)
                captionWhileComboRuns &= m.comboText.Owner!.ActiveSelf;
        }

        Assert.Equal(10 + 40, m.score[0]);
        Assert.True(captionWhileComboRuns);
        Assert.Empty(invariants.CheckSettled());
    }

    [Fact]
    public void The_record_holds_the_settled_clear_from_the_drop_on_and_its_end_changes_nothing_stored()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        m.score[0] = 12;
        int pairs = game.CompleteLines((LineFamily.Row, 3), (LineFamily.Column, 5));
        // A kill now loses nothing of the clear: the record already has its points and its cells freed.
        string atDrop = game.StoredGame!;
        var record = Stored(game);
        Assert.Equal(12 + pairs * 2, record.score[0]);
        Assert.Equal(12 + pairs * 2, record.hightScore[0]);
        Assert.DoesNotContain(true, record.blockActive);
        Assert.Equal(12, m.score[0]);

        game.Step(60 * 8);
        Assert.Equal(12 + pairs * 2, m.score[0]);
        Assert.Equal(atDrop, game.StoredGame);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(80)]
    [InlineData(150)]
    public void A_quit_during_a_clear_settles_it_in_the_model_and_saves_that(int framesIntoClear)
    {
        var game = new GameHarness(mode: BoardModes.Hex).Settled();
        var m = game.Manager;
        int pairs = game.CompleteLines((LineFamily.Row, 5));
        game.Step(framesIntoClear);

        Assert.True(m.SettleClears());
        Assert.Equal(pairs, m.score[1]);
        Assert.All(m.allTiles, t => Assert.False(t.isActiveTile || t.MarkedForClearing));
        Assert.Equal(0, m.Ledger.OpenCount);
        Assert.False(m.SettleClears());
        var record = Stored(game);
        Assert.Equal(pairs, record.score[1]);
        Assert.DoesNotContain(true, record.hexActive);

        // Lights still in flight after the settle count nothing more.
        game.Step(60 * 5);
        Assert.Equal(pairs, m.score[1]);
    }
}
