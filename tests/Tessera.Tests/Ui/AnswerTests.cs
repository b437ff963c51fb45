/*
 * Sets up boards and pieces by hand, drops or steps, and then reads what the scene shows in
 * answer. ClearThrough builds a board that lacks one cell and fills it, which starts a clear whose
 * points can be worked out beforehand. BigShape supplies pieces of two or more cells for boards
 * that should have no room. The remaining tests write scores directly or change the mode, and step
 * a few frames so that the scripts watching the manager can react.
 */
using System.Numerics;
using Tessera.Board;
using Tessera.Effects;
using Tessera.Flow;
using Tessera.Lines;
using Tessera.Tests.Game;
using Tessera.Ui;

namespace Tessera.Tests.Ui;

/// <summary>How the game answers a move: the points of a clear, no room for the pieces, a new best, the selected mode.</summary>
public sealed class AnswerTests
{
    /// <summary>Fills every line of the given families through a middle cell but that cell, then drops a single cell there.</summary>
    private static (GameHarness Game, int Cell, int Pairs) ClearThrough(int mode, int families)
    {
        var game = new GameHarness(mode: mode).Settled();
        var m = game.Manager;
        var piece = game.PutPiece(0, game.SingleCellShape, color: 2);
        // The search starts at the middle index, 50 on the 100 cells of Block, and moves up to the
        // first tile whose reversTile equals that of the piece's element, since the single cell
        // has to match the tile it is dropped on.
        int cell = m.allTiles.Length / 2;
        while (m.allTiles[cell].reversTile != piece.Elements[0].reversTile)
            cell++;
        var target = m.allTiles[cell];
        var all = GameManager.FamiliesOf(mode);
        var fill = new HashSet<int>();
        int pairs = 0;
        for (int f = 0; f < families; f++)
        {
            foreach (var t in m.allTiles)
            {
                if (LineRules.LineIndexOf(t, all[f]) != LineRules.LineIndexOf(target, all[f]))
                    continue;
                // A cell counts once per family, so the target counts several times. With two
                // families on Block that makes 20 pairs over 19 cells, of which the set fills 18
                // and the drop adds the last.
                pairs++;
                if (t != target)
                    fill.Add(t.numberTile);
            }
        }
        game.Occupy(fill);
        game.DropPiece(0, 0, cell);
        return (game, cell, pairs);
    }

    /// <summary>
    /// In these rows value equals families: each light is worth as many points as lines are cleared
    /// together. Block with two families gives 20 pairs of 2 points, so the label reads "+40".
    /// </summary>
    [Theory]
    [InlineData(BoardModes.Block, 1, 1)]
    [InlineData(BoardModes.Block, 2, 2)]
    [InlineData(BoardModes.Hex, 3, 3)]
    [InlineData(BoardModes.Triangle, 1, 1)]
    [InlineData(BoardModes.Rhombus, 2, 2)]
    public void A_clear_shows_the_points_it_adds_rising_from_its_last_cell(int mode, int families, int value)
    {
        var (game, _, pairs) = ClearThrough(mode, families);
        var pops = game.Scene.FindObjectOfType<ScorePops>()!;
        // Read after the drop, so the difference at the end comes from the clear alone.
        int before = game.View.Score(mode);
        Assert.False(pops.Showing);

        // The walk: 0.2 s, then one step per light; the "+N" shows as it ends.
        game.Host.StepSeconds(0.2f + pairs * GameManager.ClearStep(mode) + 0.05f);
        Assert.True(pops.Showing);
        Assert.Equal(pairs * value, pops.LastPoints);
        var label = pops.labels.First(l => l.ActiveSelf);
        Assert.Equal("+" + (pairs * value).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text!.Text);

        var start = label.WorldPosition;
        // The label must rise within 10 frames; stepping a further ScorePops.Frames goes past its
        // lifetime, so it must be gone.
        game.Step(10);
        Assert.True(label.WorldPosition.Y > start.Y, "it rises");
        game.Step(ScorePops.Frames);
        Assert.False(pops.Showing);

        // And the score it announced is what the lights bring.
        game.Host.StepSeconds(2f);
        Assert.Equal(before + pairs * value, game.View.Score(mode));
    }

    public static TheoryData<string, bool> RoomCases() => new()
    {
        // free cells, the three pieces are all big: no room
        { "one free cell, three big pieces", true },
        { "one free cell, a single cell waiting", false },
        { "a free row, three big pieces", false },
    };

    [Theory]
    [MemberData(nameof(RoomCases))]
    public void The_no_room_line_shows_exactly_when_no_waiting_piece_fits(string board, bool noRoom)
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var line = game.Scene.FindObjectOfType<NoRoomScript>()!;
        // The free row is cells 40 to 49; both other boards leave only cell 55 free.
        var free = board.StartsWith("a free row", StringComparison.Ordinal) ? Enumerable.Range(40, 10).ToHashSet() : [55];
        game.Occupy(Enumerable.Range(0, 100).Where(c => !free.Contains(c)));
        for (int slot = 0; slot < 3; slot++)
            game.PutPiece(slot, BigShape(game, slot), color: slot);
        // Replaces the big piece in slot 1. One piece that fits is enough to keep the line hidden,
        // although the other two still have no room.
        if (board.Contains("single", StringComparison.Ordinal))
            game.PutPiece(1, game.SingleCellShape, color: 4);
        game.Step(2);

        Assert.Equal(noRoom, line.Showing);
        Assert.Equal(noRoom, line.line.ActiveSelf);
        if (noRoom)
        {
            // A re-deal can help while the allowance lasts.
            Assert.Same(m.newFigureZoneButton, line.Pulsing);
            Assert.Equal("Pulse", m.newFigureZoneButton.Animator!.Current!.Name);
            // Room made (a row freed, as a clear would): the line goes and the button rests.
            foreach (int c in Enumerable.Range(0, 10))
            {
                // No clear runs here, so both the drawn part and the occupied flag of each cell
                // are reset by hand.
                m.allTiles[c].actionTile.ActiveSelf = false;
                m.allTiles[c].isActiveTile = false;
            }
            game.Step(2);
            Assert.False(line.Showing);
            Assert.Null(line.Pulsing);
            Assert.Equal("Rest", m.newFigureZoneButton.Animator!.Current!.Name);
        }
        else
        {
            Assert.Null(line.Pulsing);
        }
    }

    [Fact]
    public void With_no_re_deal_left_the_new_game_button_pulses()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var line = game.Scene.FindObjectOfType<NoRoomScript>()!;
        // Set before the board is filled, so the re-deal is already spent when the lack of room is
        // noticed and the pulse goes to the other button.
        m.newGameZoneInt[BoardModes.Block] = 0;
        game.Occupy(Enumerable.Range(0, 100).Where(c => c != 55));
        for (int slot = 0; slot < 3; slot++)
            game.PutPiece(slot, BigShape(game, slot), color: slot);
        game.Step(2);

        Assert.True(line.Showing);
        Assert.Same(m.newGameButton, line.Pulsing);
    }

    /// <summary>A shape of at least two cells, a different one per slot.</summary>
    private static int BigShape(GameHarness game, int slot)
    {
        int found = 0;
        var shapes = game.Manager.ShapesOf(game.Manager.gameMode);
        for (int shape = 0; shape < shapes.Count; shape++)
        {
            // The cell count is the bounding box less its disabled elements: 2 rows by 3 columns
            // with 2 disabled make 4 cells. The count of finds advances only for shapes that pass
            // the size test, so slot 1 gets the second such shape.
            if (shapes.CountRow(shape) * shapes.CountColumn(shape) - shapes.CountDisableElem(shape) >= 2 && found++ == slot)
                return shape;
        }
        throw new InvalidOperationException("not enough big shapes");
    }

    [Fact]
    public void A_new_best_is_celebrated_once_per_game_and_never_over_a_best_of_zero()
    {
        // First run: no best stored, so passing it is no news.
        var first = new GameHarness(mode: BoardModes.Block).Settled();
        var firstBest = first.Scene.FindObjectOfType<NewBestScript>()!;
        first.Manager.score[BoardModes.Block] = 50;
        first.Step(2);
        Assert.Equal(0, firstBest.Count);
        first.Manager.SaveGame();

        var store = new MemoryStore();
        // The second game starts from the first one's save, which gives it a best of 50 to pass.
        store.Values[GameManager.SaveGameKey] = first.StoredGame!;
        var game = new GameHarness(store).Settled();
        var m = game.Manager;
        var best = game.Scene.FindObjectOfType<NewBestScript>()!;
        Assert.Equal(50, m.HighScoreOf(BoardModes.Block));

        // The saved game stands at its best: equalling it is not passing it.
        game.Step(3);
        Assert.Equal(0, best.Count);
        m.score[BoardModes.Block] = 51;
        game.Step(2);
        Assert.Equal(1, best.Count);
        Assert.True(best.Showing);
        // The score goes further above the old best in the same game, and the count must stay at
        // 1.
        m.score[BoardModes.Block] = 80;
        game.Step(2);
        Assert.Equal(1, best.Count);
        game.Step(NewBestScript.Frames);
        Assert.False(best.Showing);

        // A new game: the best to pass is now 80.
        m.NewGameButton();
        // The wait lets the new game finish and reset the score to 0 before the test writes to it.
        // Then 80 only equals the best, and 81 raises the count to 2.
        game.Host.StepSeconds(2.5f);
        Assert.Equal(0, m.score[BoardModes.Block]);
        m.score[BoardModes.Block] = 80;
        game.Step(2);
        Assert.Equal(1, best.Count);
        m.score[BoardModes.Block] = 81;
        game.Step(2);
        Assert.Equal(2, best.Count);
    }

    [Theory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Shape)]
    public void The_selected_mode_is_ringed_and_larger_not_only_tinted(int mode)
    {
        var game = new GameHarness(mode: mode);
        // The wheel is checked after 13 frames, before the game is settled, so the marking must
        // already stand early in start-up.
        game.Step(13);
        var wheel = game.Scene.FindObjectOfType<GameModeScript>()!;
        for (int i = 0; i < 5; i++)
        {
            bool selected = i == mode;
            Assert.Equal(selected, wheel.selectionRing[i].ActiveSelf);
            Assert.Equal(selected ? GameModeScript.SelectedScale : 1f, wheel.icons[i].LocalScale.X);
        }

        game.Settled();
        game.Manager.NextGameMode();
        game.Step(3);
        Assert.False(wheel.selectionRing[mode].ActiveSelf, "the mode being left loses its ring at once");
        game.Host.StepSeconds(1.6f);
        // The remainder wraps the last mode, 4, round to 0.
        int next = (mode + 1) % 5;
        Assert.True(wheel.selectionRing[next].ActiveSelf);
        Assert.Equal(GameModeScript.SelectedScale, wheel.icons[next].LocalScale.X);
        Assert.Equal(1f, wheel.icons[mode].LocalScale.X);
        // An icon the switch neither leaves nor enters must keep its plain size on both axes.
        Assert.Equal(Vector2.One, wheel.icons[(mode + 2) % 5].LocalScale);
    }
}
