/*
 * Drives whole drags through a GameHarness and checks what the board shows during the hold and
 * what is left after the release. The tests follow one path: put a known piece in a slot, hold it
 * over a cell, read the highlighted cells, release, then read the occupied cells and the slot
 * flags. MultiCellPiece and FirstActive supply the piece, the cell it fits and the element to
 * steer by. The later tests cover the deals around a drag: the new trio after the third drop, the
 * rules for shapes and colours, a re-deal in mid-drag and a restore.
 */
using System.Numerics;
using Tessera.Board;
using Tessera.Pieces;
using Tessera.Tests.Game;

namespace Tessera.Tests.Pieces;

/// <summary>Pieces dragged with the pointer on the real game.</summary>
public sealed class DragTests
{
    private static int ReadyCells(GameHarness game) => game.View.ReadyCount;

    private static int OccupiedCells(GameHarness game) => game.View.OccupiedCount;

    /// <summary>A waiting piece of the mode with at least two elements, and the cell where its first element fits.</summary>
    private static (FigureZoneScript piece, int anchor) MultiCellPiece(GameHarness game, int slot)
    {
        // Shapes are tried in list order, each put into the same slot, until one has two elements
        // or more. The colour is always 4, which callers rely on when they check tints.
        var counts = game.Manager.ShapesOf(game.Manager.gameMode);
        for (int shape = 0; shape < counts.Count; shape++)
        {
            var piece = game.PutPiece(slot, shape, color: 4);
            if (piece.countFigureElements < 2)
                continue;
            // The anchor is only known to fit the board as it is now, so callers must use it
            // before they occupy other cells.
            Assert.True(new PlacementFinder().TryFind(game.Manager, piece, 0, out _, out int anchor));
            return (piece, anchor);
        }
        throw new InvalidOperationException("no piece with two elements");
    }

    [Theory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Hex)]
    [InlineData(BoardModes.Triangle)]
    [InlineData(BoardModes.Shape)]
    [InlineData(BoardModes.Rhombus)]
    public void A_fitting_piece_highlights_its_cells_and_occupies_them_on_release(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var (piece, anchor) = MultiCellPiece(game, 1);
        int slot = piece.numberFigureZone;

        game.HoldPieceAt(slot, FirstActive(piece), game.CellCanvasCentre(anchor));

        Assert.True(piece.move);
        Assert.Equal(piece.countFigureElements, ReadyCells(game));
        // Colour 4 is the one MultiCellPiece gave the piece, so the held piece's colour has become
        // the manager's current one.
        Assert.Equal(4, game.Manager.color);
        Assert.Equal(piece.countFigureElements, game.Manager.countTestTile);
        foreach (var t in game.Manager.allTiles)
        {
            if (t.readyOn)
                Assert.Equal(game.Manager.tileColor[4], t.Owner.Image!.Tint);
        }

        // Read after the drag and just before the release, so that only writes made by the drop
        // can raise the count.
        int savesBefore = ((MemoryStore)game.Store).Sets;
        game.Host.ReleaseHere();
        game.Step();

        Assert.True(piece.IsDestroyed);
        Assert.False(game.Manager.figureZoneBool[slot]);
        Assert.Equal(piece.countFigureElements, OccupiedCells(game));
        Assert.Equal(0, ReadyCells(game));
        Assert.True(((MemoryStore)game.Store).Sets > savesBefore, "a drop that fills no line saves at once");
    }

    /// <summary>The mouse's way: no lift; a piece grabbed off its centre keeps that spot under the pointer, at full size.</summary>
    [Theory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Hex)]
    [InlineData(BoardModes.Triangle)]
    [InlineData(BoardModes.Shape)]
    [InlineData(BoardModes.Rhombus)]
    public void Without_the_lift_a_mouse_drag_places_where_the_pointer_is(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        // Set before the press, because the position checks below leave no room for the lift of a
        // fifth of the screen.
        game.Manager.Preferences.LiftHeldPiece = false;
        var (piece, anchor) = MultiCellPiece(game, 1);
        var grab = new Vector2(18f, -12f);
        var pressed = piece.Owner.WorldPosition + grab;

        game.Host.Press(game.Host.ViewportOf(pressed));
        game.Step();
        game.Host.DragTo(pressed + new Vector2(0f, 120f), 2);
        Assert.Equal(1f, piece.Owner.LocalScale.X);
        // The piece waits at a reduced scale and is dragged at scale 1, so the grabbed spot moves
        // away from the pivot by the inverse of that scale. At a waiting scale of 0.5, a grab of
        // (18, -12) puts the pivot at (-36, 24) from the pointer.
        var fromPointer = -grab / piece.WaitingScaleNow;
        Assert.Equal(pressed + new Vector2(0f, 120f) + fromPointer, piece.Owner.WorldPosition);

        var element = FirstActive(piece);
        // Measured while the piece is held at full size; at the waiting scale the offset would be
        // shorter and the target below would miss the cell.
        var offset = piece.Elements[element].Owner.WorldPosition - piece.Owner.WorldPosition;
        // The element lies at pointer + fromPointer + offset, so taking both from the cell's
        // centre gives the pointer position that puts the element on it.
        var target = game.CellCanvasCentre(anchor) - offset - fromPointer;
        game.Host.DragTo(target, 4);
        game.Step(2);
        Assert.True(Vector2.Distance(game.CellCanvasCentre(anchor), piece.Elements[element].Owner.WorldPosition) < 1e-3f);
        int count = piece.countFigureElements;
        game.Host.ReleaseHere();

        Assert.Equal(count, OccupiedCells(game));
        Assert.True(game.View.Cell(anchor).isActiveTile);
    }

    /// <summary>
    /// Returns the element's own number, which callers also use as an index into Elements, so the
    /// two must agree. Inactive elements are not part of the current shape and are skipped.
    /// </summary>
    private static int FirstActive(FigureZoneScript piece)
    {
        foreach (var e in piece.Elements)
        {
            if (e.Owner.ActiveSelf)
                return e.numberElement;
        }
        throw new InvalidOperationException("a piece without elements");
    }

    [Fact]
    public void A_tap_returns_the_piece_and_changes_nothing()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var piece = game.Piece(0);
        var home = piece.Owner.WorldPosition;

        // A press lifts the piece by a fifth of the screen, over the board's lower rows; a tap lets go before
        // the piece has reached any cell.
        var at = game.Host.ViewportOf(piece.Owner.WorldPosition);
        game.Host.Press(at);
        game.Host.Release(at);
        game.Step(2);

        Assert.False(piece.move);
        Assert.False(piece.IsDestroyed);
        Assert.Equal(home, piece.Owner.WorldPosition);
        // The drag enlarges the piece to full size, so the scale has to go back along with the
        // position.
        Assert.Equal(new Vector2(piece.WaitingScaleNow, piece.WaitingScaleNow), piece.Owner.LocalScale);
        Assert.Equal(0, OccupiedCells(game));
    }

    [Theory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Hex)]
    [InlineData(BoardModes.Rhombus)]
    public void A_piece_over_an_occupied_cell_shows_nothing_and_returns(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var (piece, anchor) = MultiCellPiece(game, 0);
        int first = FirstActive(piece);
        var home = game.Manager.figureZonePosition[0].WorldPosition;
        var fit = game.CellCanvasCentre(anchor);

        game.HoldPieceAt(0, first, fit);
        // The first hold serves to learn which cells the piece covers. The loop keeps the last
        // highlighted cell other than the anchor; one exists because the piece has at least two
        // elements.
        int blocked = -1;
        for (int c = 0; c < game.Manager.allTiles.Length; c++)
        {
            if (game.Manager.allTiles[c].readyOn && c != anchor)
                blocked = c;
        }
        Assert.True(blocked >= 0);

        // Away from the board every highlight goes; with one of those cells taken the piece no longer fits.
        game.Host.DragTo(new Vector2(540f, 0f), 3);
        game.Step(2);
        Assert.Equal(0, ReadyCells(game));
        game.Occupy([blocked]);
        var offset = piece.Elements[first].Owner.WorldPosition - piece.Owner.WorldPosition;
        // The lift is on here, so the held piece rides a fifth of the background's height above
        // the pointer. The pointer therefore aims that much below the spot that would bring the
        // element back to the anchor.
        game.Host.DragTo(fit - offset - new Vector2(0f, game.Manager.background.Height / 5f), 3);
        game.Step(2);
        Assert.Equal(0, ReadyCells(game));

        game.Host.ReleaseHere();
        game.Step();
        Assert.False(piece.IsDestroyed);
        Assert.Equal(home, piece.Owner.WorldPosition);
        // The one occupied cell is the one taken above, so the piece added none.
        Assert.Equal(1, OccupiedCells(game));
    }

    [Fact]
    public void A_piece_off_the_board_shows_nothing_and_returns()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var (piece, _) = MultiCellPiece(game, 2);
        var home = piece.Owner.WorldPosition;

        // Its first element on the board's left column, the rest hanging over the edge.
        game.HoldPieceAt(2, FirstActive(piece), game.CellCanvasCentre(0) - new Vector2(94.2f, 0f) * 1);
        Assert.Equal(0, ReadyCells(game));
        game.Host.ReleaseHere();
        game.Step();

        Assert.Equal(home, piece.Owner.WorldPosition);
        Assert.Equal(0, OccupiedCells(game));
    }

    [Theory]
    [InlineData(BoardModes.Triangle)]
    [InlineData(BoardModes.Shape)]
    public void An_element_over_the_other_orientation_blocks_the_fit(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        // With a single element, orientation alone decides the fit; no neighbouring cell can block
        // it.
        var piece = game.PutPiece(0, game.SingleCellShape, color: 2);
        Assert.Equal(1, piece.countFigureElements);
        var element = piece.Elements[0];
        // Finds the lowest-numbered cell of each orientation and stops once it has both. If cell 0
        // matches the element and cell 1 does not, right is 0 and wrong is 1.
        int wrong = -1, right = -1;
        for (int c = 0; c < game.Manager.allTiles.Length && (wrong < 0 || right < 0); c++)
        {
            if (game.Manager.allTiles[c].reversTile != element.reversTile)
                wrong = wrong < 0 ? c : wrong;
            else
                right = right < 0 ? c : right;
        }

        game.HoldPieceAt(0, 0, game.CellCanvasCentre(wrong));
        Assert.Equal(0, ReadyCells(game));
        game.Host.ReleaseHere();
        game.Step();
        Assert.Equal(0, OccupiedCells(game));

        // The same piece, back in its slot, is now accepted, which shows that the refusal came
        // from the orientation and not from the piece.
        game.DropPiece(0, 0, right);
        game.Step();
        Assert.True(game.View.Cell(right).isActiveTile);
    }

    [Fact]
    public void The_third_placed_piece_deals_a_new_trio()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        for (int slot = 0; slot < 3; slot++)
            game.PutPiece(slot, game.SingleCellShape, color: slot);
        // Kept for comparison by identity: slot 2's flag is true both before and after the last
        // drop, so only a different object shows that it was dealt anew.
        var first = new[] { game.Piece(0), game.Piece(1), game.Piece(2) };

        game.DropPiece(0, 0, 11);
        game.DropPiece(1, 0, 44);
        // Emptied slots stay empty while a piece of the trio is still waiting.
        Assert.Equal(new[] { false, false, true }, game.Manager.figureZoneBool);
        Assert.Same(first[2], game.Piece(2));

        game.DropPiece(2, 0, 88);
        Assert.Equal(new[] { true, true, true }, game.Manager.figureZoneBool);
        Assert.DoesNotContain(game.Piece(2), first);
        Assert.True(game.View.Cell(88).isActiveTile);
        Assert.Equal(3, OccupiedCells(game));
    }

    [Fact]
    public void Deals_have_three_colours_and_repeat_only_the_small_shapes()
    {
        // The fixed seed makes the 400 deals repeatable, including the repeated shapes that the
        // last assertion needs.
        var game = new GameHarness(mode: BoardModes.Block, seed: 99).Settled();
        var m = game.Manager;
        bool smallTwice = false;
        for (int deal = 0; deal < 400; deal++)
        {
            foreach (var p in m.allFigureZone)
                game.Scene.Destroy(p.Owner);
            game.Step();
            // Three false flags mark the slots as empty, the state in which TestFigureZone deals a
            // whole trio.
            m.figureZoneBool = new bool[3];
            m.TestFigureZone();

            var shapes = m.numberShape;
            var colours = new[] { m.allFigureZone[0].color, m.allFigureZone[1].color, m.allFigureZone[2].color };
            Assert.Equal(3, colours.Distinct().Count());
            Assert.All(colours, c => Assert.InRange(c, 0, 5));
            // The first and last shapes may never match, so a repeat can only be between
            // neighbours and three alike are ruled out: 1, 1, 7 passes, 1, 7, 1 does not.
            Assert.NotEqual(shapes[0], shapes[2]);
            if (shapes[0] == shapes[1] || shapes[1] == shapes[2])
            {
                // The middle shape belongs to either neighbouring pair, so checking it alone
                // covers both cases.
                Assert.InRange(shapes[1], 0, 1);
                smallTwice = true;
            }
            Assert.All(shapes, s => Assert.InRange(s, 0, 28));
        }
        Assert.True(smallTwice, "shapes 0 and 1 may come twice");
    }

    [Fact]
    public void A_redeal_while_dragging_leaves_no_highlight_and_no_pointer_state()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var (piece, anchor) = MultiCellPiece(game, 0);
        game.HoldPieceAt(0, FirstActive(piece), game.CellCanvasCentre(anchor));
        Assert.True(ReadyCells(game) > 0);

        // Called with the pointer still down, so the held piece is taken away without any release
        // to end its drag.
        game.Manager.NewFigureZone();
        game.Step(10);

        Assert.True(piece.IsDestroyed);
        Assert.Equal(0, ReadyCells(game));
        Assert.Null(game.Scene.Pointer.PressedObject);
        foreach (var t in game.Manager.allTiles)
            Assert.Equal(TileScript.freeTileColor, t.Owner.Image!.Tint);
        // The late release has no piece left to drop and must leave the board empty.
        game.Host.ReleaseHere();
        Assert.Equal(0, OccupiedCells(game));
    }

    [Fact]
    public void A_restore_leaves_a_slot_empty_when_its_shape_is_beyond_the_list()
    {
        var first = new GameHarness(mode: BoardModes.Hex).Settled();
        // Only slot 0 gets an index past the end of the list; 1 and 2 are valid, so the restore
        // has to skip one slot and still fill the others.
        first.Manager.numberShape = [500, 1, 2];
        int kept = first.Manager.allFigureZone[1].color;
        first.Manager.SaveGame();
        var store = new MemoryStore();
        store.Values["SaveGame"] = first.StoredGame!;

        var second = new GameHarness(store).Settled();

        Assert.Equal(new[] { false, true, true }, second.Manager.figureZoneBool);
        // The matching colour shows that slot 1 was restored from the save and not merely filled.
        Assert.Equal(kept, second.Piece(1).color);
    }
}
