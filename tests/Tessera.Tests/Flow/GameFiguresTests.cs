/*
 * Checks the figures counted for a board's game (pieces, lines, cells, best combo, score, seconds)
 * by playing real drops through a GameHarness and reading what reached a RecordedGames. The
 * recorder has to be handed to the harness when it is made, and a test then steps until the save,
 * because the figures go out with it. The last test drives GameTally alone, frame by frame, to pin
 * down the clock.
 */
using Tessera.Board;
using Tessera.Flow;
using Tessera.Platform;
using Tessera.Tests.Game;
using Tessera.Tests.Lines;

namespace Tessera.Tests.Flow;

/// <summary>What each board's game is counted to have done, from the drops and clears the game makes, and when the figures go out.</summary>
public sealed class GameFiguresTests
{
    /// <summary>Steps until the clear that is running has landed and saved.</summary>
    private static void UntilSaved(GameHarness game)
    {
        var store = (MemoryStore)game.Store;
        int saves = store.Sets;
        // Both conditions must hold to stop: a save has been written since the call and no clear
        // is running. A save made in mid-clear therefore doesn't end the wait. The bound of 1200
        // frames keeps a clear that never saves from hanging the run.
        for (int frame = 0; frame < 60 * 20 && (store.Sets == saves || game.Manager.ClearRunning); frame++)
            game.Step();
        game.Step(30);
    }

    [Theory]
    [InlineData(BoardModes.Block, new[] { "row 3" }, 1)]
    [InlineData(BoardModes.Block, new[] { "row 3", "col 5" }, 2)]
    [InlineData(BoardModes.Hex, new[] { "row 5", "left 5", "right 5" }, 3)]
    [InlineData(BoardModes.Triangle, new[] { "col 4" }, 1)]
    [InlineData(BoardModes.Shape, new[] { "row 4", "col 6" }, 2)]
    [InlineData(BoardModes.Rhombus, new[] { "right 2", "left 6" }, 2)]
    public void A_drop_that_clears_lines_is_counted_on_every_board(int mode, string[] lines, int combo)
    {
        var records = new RecordedGames();
        var game = ClearingTests.DropLastCell(mode, lines, out int pairs, out int cells, records);
        UntilSaved(game);
        var m = game.Manager;

        var figures = records.Last(mode, m.GameIdOf(mode));
        Assert.NotNull(figures);
        // The score is pairs times combo, so two lines cleared at once pay double. SecondsPlayed
        // is copied from the result itself, which leaves the time out of this comparison.
        Assert.Equal(new GameFigures(mode, m.GameIdOf(mode), false, pairs * combo, 1, lines.Length, cells, combo, figures!.Value.SecondsPlayed), figures);
        Assert.Equal(m.score[mode], figures.Value.Score);
    }

    [Fact]
    public void A_line_still_being_cleared_when_the_next_drop_is_tested_is_counted_once()
    {
        var records = new RecordedGames();
        var game = new GameHarness(mode: BoardModes.Block, gameRecords: records).Settled();
        var m = game.Manager;
        game.PutPiece(1, game.SingleCellShape);
        game.PutPiece(0, game.SingleCellShape);
        // Cells 31 to 39 leave row 3 lacking just cell 30, which the next drop fills.
        game.Occupy(Enumerable.Range(31, 9));
        game.DropPiece(0, 0, 30);
        game.Step();
        Assert.True(m.ClearRunning);
        // While row 3 waits for its first cell to go, another piece lands elsewhere: its line test finds row 3 full again.
        var piece = m.allFigureZone[1];
        // Cell 95 lies in row 9, so this drop completes nothing itself. It only makes the line
        // test run again.
        game.DropPiece(1, 0, 95);
        game.Step();
        // All ten cells still count, which proves the second test really met a full row 3.
        Assert.Equal(10, m.CounterOf(Tessera.Lines.LineFamily.Row, 3));
        UntilSaved(game);

        var figures = records.Last(BoardModes.Block, m.GameIdOf(BoardModes.Block))!.Value;
        // Two drops, but one line and ten cells: counting row 3 again would give 2 and 20.
        Assert.Equal((2, 1, 10, 1), (figures.Pieces, figures.Lines, figures.Cells, figures.BestCombo));
        Assert.True(piece.IsDestroyed || !m.figureZoneBool[1]);
    }

    [Fact]
    public void A_new_game_hands_the_old_one_over_ended_with_the_save_of_the_new_board_and_starts_from_nothing()
    {
        var records = new RecordedGames();
        var game = ClearingTests.DropLastCell(BoardModes.Block, ["row 3"], out int pairs, out _, records);
        UntilSaved(game);
        var m = game.Manager;
        long first = m.GameIdOf(0);

        m.NewGameButton();
        long second = m.GameIdOf(0);
        Assert.NotEqual(first, second);
        // A save while the new board is not built keeps the old game whole: nothing of either game goes yet.
        int kept = records.Kept.Count;
        m.SaveGame();
        Assert.Equal(kept, records.Kept.Count);

        game.Step(90);
        // Single also fails if the old game is handed over as ended twice.
        var ended = records.Kept.Single(f => f.Id == first && f.Ended);
        Assert.Equal((1, pairs, 0), (ended.Pieces, ended.Score, ended.Board));
        var fresh = records.Last(0, second)!.Value;
        Assert.Equal(new GameFigures(0, second, false, 0, 0, 0, 0, 0, fresh.SecondsPlayed), fresh);
        // The 90 steps are 1.5 seconds at 60 frames a second, so more than 2 would mean time
        // carried over from the old game.
        Assert.True(fresh.SecondsPlayed <= 2);
    }

    [Fact]
    public void After_a_restart_a_game_goes_on_from_the_figures_kept_for_it()
    {
        var store = new MemoryStore();
        var before = new GameHarness(store: store, mode: BoardModes.Hex).Settled();
        long id = before.Manager.GameIdOf(BoardModes.Hex);

        var records = new RecordedGames();
        // Put in before the second game starts, so that its load finds them: 7 pieces, 3 lines, 30
        // cells, best combo 2, 100 seconds.
        records.Stores[(BoardModes.Hex, id)] = new GameFigures(BoardModes.Hex, id, false, 0, 7, 3, 30, 2, 100);
        var game = new GameHarness(store: store, gameRecords: records).Settled();
        var piece = game.PutPiece(0, game.SingleCellShape);
        game.DropPiece(0, 0, 0);
        game.Step(5);

        var figures = records.Last(BoardModes.Hex, id)!.Value;
        // The drop fills no line, so only the pieces move, from 7 to 8.
        Assert.Equal((8, 3, 30, 2), (figures.Pieces, figures.Lines, figures.Cells, figures.BestCombo));
        Assert.InRange(figures.SecondsPlayed, 100, 102);
        Assert.True(piece.IsDestroyed || !game.Manager.figureZoneBool[0]);
    }

    [Fact]
    public void Time_played_stops_counting_half_a_minute_after_the_last_press_or_drop()
    {
        var tally = new GameTally(new RecordedGames());
        tally.Load(0, 1, 0);
        // Ten minutes of frames without a press count as 30 seconds. The half minute runs from the
        // load, as nothing has been dropped yet.
        for (int frame = 0; frame < 10 * 60 * 60; frame++)
            tally.Frame(0, pressed: false);
        Assert.Equal(30, tally.Of(0).SecondsPlayed);

        // The drop starts the clock again, and a press every 2 seconds keeps it going: 300 frames
        // add 5 seconds to the 30.
        tally.PiecePlaced(0);
        for (int frame = 0; frame < 5 * 60; frame++)
            tally.Frame(0, pressed: frame % 120 == 0);
        Assert.Equal(35, tally.Of(0).SecondsPlayed);
        Assert.Equal(0, tally.Of(1).SecondsPlayed);
    }
}
