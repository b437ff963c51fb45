/*
 * Presses controls, drops pieces and saves at chosen frames of a clear, a new game or a mode
 * switch, then checks that the board, the score and the stored record agree once things settle.
 * The frame counts matter: a new game takes the old board away about 30 frames after the press and
 * builds the next at about 48, and each case aims at one side of such a step. Most tests read
 * controlSave[1], which is nonzero while lights of a clear have yet to arrive, and run the harness
 * invariants beside the play.
 */
using Tessera.Board;
using Tessera.Flow;
using Tessera.Host.Storage;
using Tessera.Lines;
using Tessera.Pieces;
using Tessera.Tests.Game;
using static Tessera.Flow.GameManager;

namespace Tessera.Tests.Flow;

/// <summary>New games, mode switches and re-deals landing in the middle of a clear, a deal or a restore.</summary>
public sealed class InterruptionTests
{
    private static Save Stored(GameHarness game) => new SystemTextJson().Read<Save>(game.StoredGame!)!;

    /// <summary>
    /// Wraps after the last board: 0 gives 1, and 4 gives 0.
    /// </summary>
    private static int Next(int mode) => mode > 3 ? 0 : mode + 1;

    /// <summary>
    /// At 30 frames the clear is still sending out lights; by 150 they have all left, as that takes
    /// 137 frames, and some may be in flight.
    /// </summary>
    [Theory]
    [InlineData("new game", 30)]
    [InlineData("new game", 150)]
    [InlineData("switch", 30)]
    [InlineData("switch", 150)]
    public void A_clear_cut_short_leaves_no_combo_and_no_pending_arrival_behind(string control, int framesIntoClear)
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var invariants = game.Invariants();
        // A row and a column completed by one drop set the combo flag, which the interruption must
        // then clear.
        game.CompleteLines((LineFamily.Row, 3), (LineFamily.Column, 5));
        Assert.True(m.combo[0]);
        game.StepChecked(invariants, framesIntoClear);

        game.Click(control == "new game" ? m.newGameButton : FindWheel(game));
        game.StepChecked(invariants, 60 * 5);
        Assert.Empty(invariants.CheckSettled());

        Assert.False(m.combo[0]);
        Assert.False(m.combo[1]);
        Assert.False(m.comboText.Owner!.ActiveSelf);
        Assert.Equal(0, m.controlSave[1]);
        // The points on screen and in the record must agree, whether the mode stayed or changed.
        Assert.Equal(m.score[m.gameMode], Stored(game).score[m.gameMode]);

        // The next clear in the new board is a single line: plain value, and it completes and saves.
        int mode = m.gameMode;
        int before = m.score[mode];
        int pairs = game.CompleteLines((LineFamily.Row, 0));
        game.StepChecked(invariants, 60 * 5);
        // A combo left over from the clear cut short would multiply these pairs.
        Assert.Equal(before + pairs, m.score[mode]);
        Assert.Equal(0, m.controlSave[1]);
        Assert.Equal(m.score[mode], Stored(game).score[mode]);
        Assert.Empty(invariants.CheckSettled());
    }

    [Theory]
    [InlineData(false, 20)]
    [InlineData(false, 100)]
    [InlineData(true, 20)]
    [InlineData(true, 100)]
    public void A_drop_during_a_clear_leaves_no_arrival_pending_and_the_last_arrival_saves(bool fillsALine, int framesIntoClear)
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var invariants = game.Invariants();
        int pairs = game.CompleteLines((LineFamily.Row, 9));
        game.StepChecked(invariants, framesIntoClear);

        if (fillsALine)
        {
            // The second row is a clear of its own, so its pairs are added plainly. The two clears
            // overlap but make no combo.
            pairs += game.CompleteLines((LineFamily.Row, 0));
        }
        else
        {
            game.PutPiece(0, game.SingleCellShape, color: 1);
            // Cell 55 is in the middle of an empty row, so the piece lands without filling a line
            // while row 9 is still clearing.
            game.DropPiece(0, 0, 55);
        }
        game.StepChecked(invariants, 60 * 8);

        Assert.Equal(pairs, m.score[BoardModes.Block]);
        Assert.Equal(0, m.controlSave[1]);
        Assert.Equal(pairs, Stored(game).score[BoardModes.Block]);
        Assert.Empty(invariants.CheckSettled());
    }

    private static Tessera.Engine.SceneObject FindWheel(GameHarness game) =>
        game.Scene.FindObjectOfType<Tessera.Ui.GameModeScript>()!.Owner;

    [Theory]
    [InlineData("new game", 25)]
    [InlineData("new game", 45)]
    [InlineData("new game", 70)]
    [InlineData("switch", 25)]
    [InlineData("switch", 45)]
    [InlineData("switch", 70)]
    public void A_redeal_pressed_during_a_new_game_or_a_switch_is_refused(string control, int framesAfterPress)
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        game.Click(control == "new game" ? m.newGameButton : FindWheel(game));
        // Two frames are left out for the click itself, so the re-deal arrives at the frame named.
        // For a new game, 25 is before the old board goes, 45 between teardown and rebuild, and 70
        // after the rebuild.
        game.Step(framesAfterPress - 2);
        int mode = control == "new game" ? BoardModes.Block : BoardModes.Hex;
        game.Click(m.newFigureZoneButton);
        game.Step(60 * 2);

        Assert.Equal(mode, m.gameMode);
        // A refused press must not use up a re-deal, so all 3 remain.
        Assert.Equal(3, m.RedealsOf(mode));
        var live = new List<FigureZoneScript>();
        game.Scene.FindObjectsOfType(live);
        Assert.Equal(3, live.Count);
        // Three live pieces, each the one its slot refers to: a second deal would leave a stray
        // that no slot knows.
        Assert.All(live, p => Assert.Same(p, m.allFigureZone[p.numberFigureZone]));
        Assert.All(live, p => Assert.Equal(mode, p.gameMode));
    }

    /// <summary>A clear in Block whose last light lands the given number of frames after the mode switch is pressed.</summary>
    private static GameHarness SwitchWhileTheLastLightFlies(int landsAfterPress, Action<GameManager> prepare)
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        prepare(m);
        // Saved after prepare, so that its changes to m.sv are in the store before the switch
        // reads the entered mode.
        m.SaveGame();
        game.CompleteLines((LineFamily.Row, 9));
        // Every light of the clear is on its way 2.25 s after the drop.
        game.Step(137);
        int lands = game.FramesUntilLastLightLands();
        Assert.True(lands > landsAfterPress);
        // Steps up to the point where exactly landsAfterPress frames of flight remain, then
        // switches. With 100 frames left and 60 asked for, it steps 40. The check above keeps this
        // from being zero or negative.
        game.Step(lands - landsAfterPress);
        Assert.NotEqual(0, m.controlSave[1]);
        m.NextGameMode();
        return game;
    }

    [Fact]
    public void A_save_between_the_rebuild_and_the_restore_of_a_switch_keeps_the_entered_modes_board()
    {
        // Landing 60 frames after the press puts the clear's save after the new tiles exist but
        // before the kept cells are put back on them. Writing the board as it stands then would
        // wipe the Hex game.
        var game = SwitchWhileTheLastLightFlies(60, m =>
        {
            // A game kept for Hex: two occupied cells, pieces in slots 0 and 2.
            m.sv.hexActive[5] = true;
            m.sv.hexColor[5] = 4;
            m.sv.hexActive[40] = true;
            m.sv.hexColor[40] = 2;
            m.sv.activeShapeHex = [true, false, true];
            m.sv.numberShapeHex = [1, 0, 2];
            m.sv.figureHexColor = [5, 0, 1];
        });
        var m = game.Manager;
        var store = (MemoryStore)game.Store;
        int setsAtPress = store.SetsOf(GameManager.SaveGameKey);
        game.Step(66);
        // Six frames past the landing, exactly one save has been made since the press. This shows
        // the save under test did happen.
        Assert.Equal(setsAtPress + 1, store.SetsOf(GameManager.SaveGameKey));
        game.Step(60 * 2);

        Assert.Equal(BoardModes.Hex, m.gameMode);
        var occupied = m.allTiles.Where(t => t.isActiveTile).Select(t => (t.numberTile, t.color)).ToArray();
        Assert.Equal(new[] { (5, 4), (40, 2) }, occupied);
        Assert.Equal(new[] { true, false, true }, m.figureZoneBool);
        Assert.Equal(1, m.allFigureZone[0].numberShape);
        Assert.Equal(2, m.allFigureZone[2].numberShape);
        Assert.Equal(5, m.allFigureZone[0].color);
        var record = Stored(game);
        Assert.True(record.hexActive[5] && record.hexActive[40]);
        Assert.Equal(new[] { true, false, true }, record.activeShapeHex);
        Assert.Equal(new[] { 1, 0, 2 }, record.numberShapeHex);
    }

    [Theory]
    [InlineData("drop filling no line")]
    [InlineData("clear completing")]
    public void A_save_early_in_a_switch_keeps_naming_the_mode_switched_to(string trigger)
    {
        GameHarness game;
        if (trigger == "clear completing")
        {
            // The light lands 15 frames after the press, and 20 steps pass it while the old board
            // is still up.
            game = SwitchWhileTheLastLightFlies(15, _ => { });
            game.Step(20);
        }
        else
        {
            game = new GameHarness(mode: BoardModes.Block).Settled();
            var piece = game.PutPiece(1, game.SingleCellShape, color: 2);
            // The piece is picked up before the switch and let go 5 frames into it, so the drop
            // lands on the board being left.
            game.HoldPieceAt(1, 0, game.CellCanvasCentre(44));
            game.Manager.NextGameMode();
            game.Step(5);
            game.Host.ReleaseHere();
            game.Step();
            Assert.True(piece.IsDestroyed);
            Assert.True(game.View.Cell(44).isActiveTile);
        }
        Assert.Equal(BoardModes.Block, game.Manager.gameMode);
        // The manager is still on Block while the record already names Hex. A save that wrote the
        // manager's current mode would undo the switch for the next start.
        var record = Stored(game);
        Assert.Equal(Next(BoardModes.Block), record.gameMode);

        // Quitting now: the next start opens the mode switched to.
        var reopened = game.Restarted();
        Assert.Equal(BoardModes.Hex, reopened.Manager.gameMode);
    }
}
