/*
 * Runs new games and mode switches from the press to the finished board, and checks the live
 * GameManager against the stored record at the moments where they could drift apart. Both actions
 * are spread over frames: the press takes effect at once on ids and re-deals, the old board goes
 * later, and the new one is built and dealt after that. The last tests clear a row inside that
 * gap, where the points belong to the game just ended, and share RowClearedJustAfterNewGame to get
 * there.
 */
using Tessera.Board;
using Tessera.Flow;
using Tessera.Host.Storage;
using Tessera.Lines;
using Tessera.Tests.Game;

namespace Tessera.Tests.Flow;

public sealed class NewGameTests
{
    private static void Click(GameHarness game, Tessera.Engine.SceneObject control)
    {
        game.Host.PressOn(control);
        game.Host.ReleaseHere();
    }

    private static int[] Occupied(GameManager m) => [.. new GameView(m).OccupiedCells()];

    [Fact]
    public void The_new_game_button_replaces_the_board_and_keeps_the_other_modes()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        game.Occupy([1, 2, 3]);
        m.score[0] = 50;
        m.highScore[0] = 60;
        m.newGameZoneInt[0] = 2;
        m.newGameZoneInt[1] = 1;
        // The ids are noted beside the pieces because a piece object may be dealt again; only a
        // changed id then tells that it was taken away.
        var oldPieces = m.allFigureZone.Select(p => (Piece: p, p.Owner.Id)).ToArray();

        Click(game, m.newGameButton);
        // Put back to 3 at the press, before the board changes, and for this board alone: the 1
        // set for Hex stays.
        Assert.Equal(3, m.newGameZoneInt[0]);
        Assert.Equal(1, m.newGameZoneInt[1]);
        // Goes up by one for each new game accepted, which is how the lock test below tells an
        // ignored press from one that worked.
        Assert.Equal(1, m.timeAds);

        game.Step(30);
        // By 30 steps the old board has been taken down and its score zeroed; the further 60 cover
        // the rebuild and the deal.
        Assert.Equal(0, m.score[0]);
        game.Step(60);
        Assert.Empty(Occupied(m));
        Assert.Equal(100, m.allTiles.Length);
        // Taken away: gone, or kept and dealt again as a new piece, which joins the scene anew.
        Assert.All(oldPieces, old => Assert.True(old.Piece.IsDestroyed || old.Piece.Owner.Id != old.Id));
        Assert.All(m.figureZoneBool, Assert.True);
        Assert.Equal(60, m.highScore[0]);
        var saved = new SystemTextJson().Read<GameManager.Save>(game.StoredGame!)!;
        Assert.Equal(0, saved.score[0]);
        Assert.Equal(new[] { 3, 1, 3, 3, 3 }, saved.newGameZoneInt);
    }

    [Fact]
    public void Presses_within_the_lock_are_ignored()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;

        Click(game, m.newGameButton);
        game.Step(60 - 2);
        Click(game, m.newGameButton);
        // Still 1, so the second press did nothing. The lock covers mode switches too: the one
        // asked for next leaves the game on Block.
        Assert.Equal(1, m.timeAds);
        m.NextGameMode();
        game.Step(60);
        Assert.Equal(BoardModes.Block, m.gameMode);

        game.Step(36 - 2 * 2);
        // By now 92 more steps have passed and the lock is over, so this press counts.
        m.NewGameButton();
        Assert.Equal(2, m.timeAds);
    }

    [Fact]
    public void Five_switches_come_back_to_the_first_mode_as_it_was()
    {
        var game = new GameHarness(mode: BoardModes.Hex).Settled();
        var m = game.Manager;
        game.Occupy([3, 40, 45, 60, 90], color: 5);
        m.score[1] = 33;
        // ToArray takes copies, so the deals made on the way round cannot change the expected
        // values.
        var shapes = m.numberShape.ToArray();
        var colours = m.allFigureZone.Select(p => p.color).ToArray();

        var visited = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            m.NextGameMode();
            // Long enough for one switch to finish and its lock to end; a shorter wait would have
            // the next switch ignored.
            game.Step(100);
            visited.Add(m.gameMode);
            if (m.gameMode != BoardModes.Hex)
            {
                // The other boards were never played, so each opens empty with all its slots
                // dealt.
                Assert.Empty(Occupied(m));
                Assert.All(m.figureZoneBool, Assert.True);
            }
        }

        Assert.Equal(new[] { 2, 3, 4, 0, 1 }, visited);
        Assert.Equal(new[] { 3, 40, 45, 60, 90 }, Occupied(m));
        Assert.All(Occupied(m), c => Assert.Equal(5, m.allTiles[c].color));
        Assert.Equal(shapes, m.numberShape);
        Assert.Equal(colours, m.allFigureZone.Select(p => p.color).ToArray());
        Assert.Equal(33, m.score[1]);
    }

    [Fact]
    public void Quitting_during_a_switch_opens_the_mode_being_switched_to()
    {
        using var folder = new TempFolder();
        using (var store = new SqliteKeyValueStore(folder.Path))
        {
            var game = new GameHarness(store, mode: BoardModes.Rhombus).Settled();
            game.Occupy([10, 11]);
            game.Manager.NextGameMode();
            // Five steps in, the old board is still up and the switch unfinished when the store is
            // closed. The second block opens the same folder afresh, so what it sees comes from
            // disk.
            game.Step(5);
        }
        using (var store = new SqliteKeyValueStore(folder.Path))
        {
            var game = new GameHarness(store).Settled();
            // Rhombus is the last board, so the switch wraps round to Block.
            Assert.Equal(BoardModes.Block, game.Manager.gameMode);
            Assert.Empty(Occupied(game.Manager));
            var record = new SystemTextJson().Read<GameManager.Save>(game.StoredGame!)!;
            Assert.True(record.rhombusActive[10] && record.rhombusActive[11]);
        }
    }

    [Fact]
    public void A_light_landing_after_the_board_is_gone_never_writes_the_old_board_into_the_new_mode()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        game.Occupy([0, 1, 2]);
        m.NextGameMode();
        // Just past the teardown: the mode already reads Hex, but there are no Hex tiles yet.
        game.Step(31);
        Assert.Equal(BoardModes.Hex, m.gameMode);

        // The old board is gone and the new one not yet built: a save now must leave the hex board empty.
        m.SaveGame();
        var record = new SystemTextJson().Read<GameManager.Save>(game.StoredGame!)!;
        Assert.DoesNotContain(true, record.hexActive);
        Assert.DoesNotContain(true, record.activeShapeHex);
        // The Block cells must still be in the record, under their own mode.
        Assert.True(record.blockActive[0] && record.blockActive[1] && record.blockActive[2]);
    }
    /// <summary>
    /// A Block game at 20 points (its high score) whose row 9 lacks one cell, a one-cell piece waiting in slot 0, and a
    /// new game pressed with that piece held over the free cell or just before it is taken; the row is then cleared on
    /// the board still on screen.
    /// </summary>
    private static (GameHarness Game, GameInvariants Invariants) RowClearedJustAfterNewGame(bool heldAtThePress)
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        // Score and high score start level, so any points from the coming row raise the high score
        // too.
        m.score[0] = 20;
        m.highScore[0] = 20;
        m.leaderbordScore[0] = 20;
        game.PutPiece(0, game.SingleCellShape, color: 1);
        var row = GameMoves.CellsOf(m, LineFamily.Row, 9);
        // Leaves out the row's last cell, the one the held piece is dropped on.
        game.Occupy(row.Take(row.Count - 1));
        m.SaveGame();
        var invariants = game.Invariants();
        if (heldAtThePress)
        {
            game.HoldPieceAt(0, 0, game.CellCanvasCentre(row[^1]));
            m.NewGameButton();
        }
        else
        {
            m.NewGameButton();
            // Two steps let the press take hold while the old board is still there to drop on.
            game.StepChecked(invariants, 2);
            game.HoldPieceAt(0, 0, game.CellCanvasCentre(row[^1]));
        }
        game.Host.ReleaseHere();
        game.StepChecked(invariants, 1);
        // The id is already the new game's, though the row has just been cleared on the old board.
        // The ledger holds that one clear as open.
        Assert.Equal(2, m.GameIdOf(0));
        Assert.Equal(1, m.Ledger.OpenCount);
        return (game, invariants);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_row_cleared_on_the_board_of_a_game_just_ended_raises_its_high_score_and_never_the_new_game(bool heldAtThePress)
    {
        var (game, invariants) = RowClearedJustAfterNewGame(heldAtThePress);
        var m = game.Manager;
        // Stored one frame after the drop, well before the lights land: 20 points plus 10 for the
        // row.
        Assert.Equal(30, new SystemTextJson().Read<GameManager.Save>(game.StoredGame!)!.hightScore[0]);

        game.StepChecked(invariants, 60 * 5);
        // The landing lights must not add their points to the new game's score, which has to stay
        // at zero on screen and in the record.
        Assert.Equal(0, m.score[0]);
        Assert.Equal(30, m.HighScoreOf(0));
        var record = new SystemTextJson().Read<GameManager.Save>(game.StoredGame!)!;
        Assert.Equal(0, record.score[0]);
        Assert.Equal(30, record.hightScore[0]);
        Assert.Empty(invariants.CheckSettled());
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 2)]
    [InlineData(true, 40)]
    [InlineData(false, 40)]
    public void Killed_while_a_row_of_a_game_just_ended_clears_the_restart_keeps_its_high_score(bool heldAtThePress, int framesBeforeKill)
    {
        var (game, invariants) = RowClearedJustAfterNewGame(heldAtThePress);
        game.StepChecked(invariants, framesBeforeKill);

        var again = game.Restarted();
        Assert.Equal(30, again.Manager.HighScoreOf(0));
        var check = again.Invariants();
        again.StepChecked(check, 60 * 5);
        // Checked again after five seconds, so that a clear settled at the restart cannot add its
        // 10 points a second time and give 40.
        Assert.Equal(30, again.Manager.HighScoreOf(0));
        Assert.Empty(check.CheckSettled());
    }
}
