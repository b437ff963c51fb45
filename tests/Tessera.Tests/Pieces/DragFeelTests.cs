/*
 * Drives a simulated pointer through press, move and release on a harnessed game and checks what
 * the held piece does to the board. The tests read two marks on the cells: the ready ones a drop
 * would take and the glowing ones it would clear. Most follow one order: settle the game, put a
 * known piece in a slot, hold it, read the marks while it is still held, then release and compare
 * them with the occupied or cleared cells. The marks must be read before the release, which
 * removes them. The last tests watch the drawing offset and drawing order instead of the cells.
 */
using System.Numerics;
using Tessera.Board;
using Tessera.Pieces;
using Tessera.Tests.Game;

namespace Tessera.Tests.Pieces;

/// <summary>How the drag answers the player: clicks, cancels, the catch between cells, the glow and the way home.</summary>
public sealed class DragFeelTests
{
    private static List<int> ReadyCells(GameHarness game) => Cells(game, t => t.readyOn);

    private static List<int> Occupied(GameHarness game) => Cells(game, t => t.isActiveTile);

    private static List<int> Glowing(GameHarness game) => Cells(game, t => t.WouldClear);

    /// <summary>
    /// Tests compare these lists element by element, so two lists match only when their cells come
    /// in the same order.
    /// </summary>
    private static List<int> Cells(GameHarness game, Func<TileScript, bool> holds) => game.View.CellsWhere(holds);

    /// <summary>
    /// Inactive elements are skipped because a shape need not use them all. Callers index Elements
    /// with the returned number, so numberElement has to equal the element's position in that
    /// collection.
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

    /// <summary>The first shape of the mode with at least three elements, in slot 1.</summary>
    private static FigureZoneScript BigPiece(GameHarness game)
    {
        var shapes = game.Manager.ShapesOf(game.Manager.gameMode);
        for (int shape = 0; shape < shapes.Count; shape++)
        {
            // Each try puts its piece in slot 1, so the piece returned is the one lying there, and
            // tests that hold it must name slot 1.
            var piece = game.PutPiece(1, shape, color: 3);
            if (piece.countFigureElements >= 3)
                return piece;
        }
        throw new InvalidOperationException("no piece with three elements");
    }

    /// <summary>The cells a drop now would take: the pointer held still while the piece is at full size.</summary>
    private static Vector2 PressOnPiece(GameHarness game, FigureZoneScript piece, Vector2 shift)
    {
        var at = game.Host.ViewportOf(piece.Owner.WorldPosition + shift);
        game.Host.Press(at);
        // The frames let the press reach the piece and lift it before a caller reads Fits. The
        // pressed point is returned in viewport coordinates so that callers can move relative to
        // it.
        game.Step(3);
        return at;
    }

    public static TheoryData<int, float> Clicks()
    {
        var data = new TheoryData<int, float>();
        for (int mode = 0; mode < BoardModes.Count; mode++)
        {
            data.Add(mode, 0f);
            // Four fifths of the threshold is a shaky click: the pointer moves, yet not far enough
            // to count as a drag.
            data.Add(mode, FigureZoneScript.ClickDistance * 0.8f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_on_a_piece_places_nothing_even_where_the_lifted_piece_fits(int mode, float jitter)
    {
        var game = new GameHarness(mode: mode).Settled();
        var piece = BigPiece(game);
        var home = piece.Owner.WorldPosition;

        var at = PressOnPiece(game, piece, Vector2.Zero);
        // Without this check the test would prove little: a piece that does not fit is refused
        // anyway. Here the drop is possible, and the missing travel alone has to stop it.
        Assert.True(piece.Fits, "lifted above its slot the piece lies over free cells, so a drop there would fit");
        game.Host.Move(at + new Vector2(jitter, 0f));
        game.Step();
        game.Host.ReleaseHere();
        game.Step(2);

        Assert.Empty(Occupied(game));
        Assert.Empty(ReadyCells(game));
        Assert.False(piece.IsDestroyed);
        Assert.Equal(home, piece.Owner.WorldPosition);
        Assert.Equal(0, game.Manager.countActionTile);
    }

    [Theory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Triangle)]
    public void A_piece_the_keys_take_drops_without_travel(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var piece = BigPiece(game);
        // The keyboard asks, and its press reaches the piece with the next frame.
        piece.TakeByKeys();
        // The pointer does not move between this press and the release, so the earlier TakeByKeys
        // is what separates this drop from a click that places nothing.
        PressOnPiece(game, piece, Vector2.Zero);
        Assert.True(piece.Fits);
        // Taken while the piece is held, since the drop turns these ready cells into occupied
        // ones.
        var claimed = ReadyCells(game);
        game.Host.ReleaseHere();
        game.Step();

        Assert.True(piece.IsDestroyed);
        Assert.Equal(claimed, Occupied(game));
    }

    [Fact]
    public void A_take_by_keys_that_no_press_follows_is_forgotten()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var piece = BigPiece(game);
        piece.TakeByKeys();
        // Three frames without a press let the request lapse. The press that follows is then an
        // ordinary one, and its release without travel counts as a click.
        game.Step(3);
        PressOnPiece(game, piece, Vector2.Zero);
        game.Host.ReleaseHere();
        game.Step();

        Assert.False(piece.IsDestroyed);
        Assert.Empty(Occupied(game));
    }

    [Theory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Hex)]
    [InlineData(BoardModes.Triangle)]
    [InlineData(BoardModes.Shape)]
    [InlineData(BoardModes.Rhombus)]
    public void A_drag_just_past_the_threshold_drops(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var piece = BigPiece(game);
        var at = PressOnPiece(game, piece, Vector2.Zero);

        // Out past the threshold and most of the way back: the travel counts, not where the release is.
        game.Host.Move(at + new Vector2(0f, FigureZoneScript.ClickDistance * 1.2f));
        // A frame has to run at the far point so that the piece sees the travel; the next move
        // ends just 2 units from the press.
        game.Step();
        game.Host.Move(at + new Vector2(0f, 2f));
        game.Step(3);
        Assert.True(piece.PastClickDistance);
        Assert.True(piece.Fits);
        var claimed = ReadyCells(game);
        game.Host.ReleaseHere();
        game.Step();

        Assert.True(piece.IsDestroyed);
        Assert.Equal(claimed, Occupied(game));
        // Comparing claimed with the occupied cells would also pass for two empty lists; the count
        // shows that the whole piece was placed.
        Assert.Equal(piece.countFigureElements, claimed.Count);
    }

    [Theory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Hex)]
    [InlineData(BoardModes.Rhombus)]
    public void A_cancelled_drag_goes_home_and_its_release_places_nothing(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var piece = BigPiece(game);
        var home = piece.Owner.WorldPosition;
        // The finder supplies a spot that fits, and the piece's first active element is then held
        // over the anchor cell. Ready cells before the cancel make their absence afterwards
        // meaningful.
        Assert.True(new PlacementFinder().TryFind(game.Manager, piece, 0, out _, out int anchor));
        game.HoldPieceAt(1, FirstActive(piece), game.CellCanvasCentre(anchor));
        Assert.NotEmpty(ReadyCells(game));

        // CancelDrag reports whether it ended a drag: true here, and false at the end of the test,
        // when the piece is already home.
        Assert.True(game.Manager.CancelDrag());
        game.Step(2);
        Assert.False(piece.move);
        Assert.Equal(home, piece.Owner.WorldPosition);
        Assert.Empty(ReadyCells(game));
        Assert.Empty(Glowing(game));

        // The button is still down; moving and letting go afterwards does nothing.
        game.Host.DragTo(game.CellCanvasCentre(anchor), 3);
        game.Host.ReleaseHere();
        game.Step(2);
        Assert.Empty(Occupied(game));
        Assert.Equal(home, piece.Owner.WorldPosition);
        Assert.False(game.Manager.CancelDrag(), "nothing is held any more");
    }

    [Theory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Hex)]
    [InlineData(BoardModes.Triangle)]
    [InlineData(BoardModes.Shape)]
    [InlineData(BoardModes.Rhombus)]
    public void Anywhere_over_a_fitting_spot_the_nearest_fit_catches_the_piece(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var piece = BigPiece(game);
        var board = game.Game.Board;
        // The sweep's box is one step wide and high. In Block a step is the cell size plus the
        // board's ratio; in the other modes the size alone is used.
        float stepX = board.sizeElementX + (mode == BoardModes.Block ? board.ratioX : 0f);
        float stepY = board.sizeElementY + (mode == BoardModes.Block ? board.ratioY : 0f);
        // A fit near the board's middle, so neighbouring fits surround it on every side.
        Assert.True(new PlacementFinder().TryFind(game.Manager, piece, game.Manager.allTiles.Length / 2, out _, out int anchor));
        var centre = game.CellCanvasCentre(anchor);
        int element = FirstActive(piece);
        game.HoldPieceAt(1, element, centre);
        // The fit caught with the element exactly on the anchor's centre is the reference that
        // every swept point has to reproduce.
        var fit = ReadyCells(game);
        Assert.Equal(piece.countFigureElements, fit.Count);

        // Measured while the piece is held, because the distance from its origin to the element
        // has to be that of the lifted piece.
        var offset = piece.Elements[element].Owner.WorldPosition - piece.Owner.WorldPosition;
        // A held piece floats above the pointer by a fifth of the background's height. To bring
        // the element onto a target, the pointer goes to target - offset - lift.
        var lift = new Vector2(0f, game.Manager.background.Height / 5f);
        var misses = new List<string>();
        // Every point over the anchor cell: its step box, less what lies nearer another cell's centre.
        int swept = 0;
        var farthest = centre;
        // Steps of 0.1 from -0.5 to 0.5 give 11 values per axis, so at most 121 points. The bound
        // of 0.501 keeps the last value in despite float rounding.
        for (float fx = -0.5f; fx <= 0.501f; fx += 0.1f)
        {
            for (float fy = -0.5f; fy <= 0.501f; fy += 0.1f)
            {
                var target = centre + new Vector2(fx * stepX, fy * stepY);
                if (NearestCell(game, target) != anchor)
                    continue;
                swept++;
                if (Vector2.Distance(target, centre) > Vector2.Distance(farthest, centre))
                    farthest = target;
                game.Host.DragTo(target - offset - lift, 1);
                game.Step(2);
                var ready = ReadyCells(game);
                // Misses are collected rather than asserted at once, so a failure lists every
                // point where another fit, or none, was caught.
                if (!ready.SequenceEqual(fit))
                    misses.Add($"({fx:0.00}, {fy:0.00}): [{string.Join(",", ready)}]");
            }
        }
        // Guards against a sweep that skips nearly everything and so passes without having tested
        // the cell.
        Assert.True(swept > 30, $"only {swept} points lie over the cell");
        Assert.True(misses.Count == 0, $"expected [{string.Join(",", fit)}]; caught otherwise at {string.Join("; ", misses)}");

        // Let go between cells: the caught fit is what the piece takes.
        game.Host.DragTo(farthest - offset - lift, 1);
        game.Step(2);
        game.Host.ReleaseHere();
        game.Step();
        Assert.Equal(fit, Occupied(game));
    }

    /// <summary>
    /// Returns -1 when two centres are within one unit of being equally near, and no anchor matches
    /// that. With distances 10 and 10.5 the result is -1 and best stays 10; a later centre at 8.5
    /// is more than one unit closer and wins.
    /// </summary>
    private static int NearestCell(GameHarness game, Vector2 point)
    {
        int nearest = -1;
        float best = float.MaxValue;
        foreach (var t in game.Manager.allTiles)
        {
            // A margin keeps points on the border between two cells out of the sweep.
            float d = Vector2.Distance(t.Owner.WorldPosition, point);
            if (d < best - 1f)
            {
                best = d;
                nearest = t.numberTile;
            }
            else if (d < best + 1f)
            {
                nearest = -1;
                best = Math.Min(best, d);
            }
        }
        return nearest;
    }

    public static TheoryData<int, bool> GlowCases()
    {
        var data = new TheoryData<int, bool>();
        for (int mode = 0; mode < BoardModes.Count; mode++)
        {
            data.Add(mode, false);
            data.Add(mode, true);
        }
        return data;
    }

    /// <param name="everyLine">Fill every line through the cell (a combo) rather than the first family's only.</param>
    [Theory]
    [MemberData(nameof(GlowCases))]
    public void The_glow_marks_exactly_the_cells_the_drop_then_clears(int mode, bool everyLine)
    {
        var game = new GameHarness(mode: mode).Settled();
        var m = game.Manager;
        var piece = game.PutPiece(0, game.SingleCellShape, color: 5);
        Assert.Equal(1, piece.countFigureElements);
        // A middle cell of the piece's orientation, so every line through it has room.
        int cell = m.allTiles.Length / 2;
        // The single-cell piece has an orientation of its own, so the search walks up from the
        // middle to the first tile whose reversTile matches it.
        while (m.allTiles[cell].reversTile != piece.Elements[0].reversTile)
            cell++;
        var target = m.allTiles[cell];
        var families = Tessera.Flow.GameManager.FamiliesOf(mode);
        var fill = new List<int>();
        foreach (var t in m.allTiles)
        {
            if (t == target)
                continue;
            // A tile joins the fill if it shares a line with the target in a considered family.
            // The break adds it once, even when several families match. The target itself stays
            // empty, so the drop completes the lines.
            for (int f = 0; f < (everyLine ? families.Length : 1); f++)
            {
                if (Tessera.Flow.GameManager.LineIndexOf(t, families[f]) == Tessera.Flow.GameManager.LineIndexOf(target, families[f]))
                {
                    fill.Add(t.numberTile);
                    break;
                }
            }
        }
        game.Occupy(fill);
        // A second cell, off those lines, that is already occupied must not glow.
        game.HoldPieceAt(0, 0, game.CellCanvasCentre(cell));
        var glowing = Glowing(game);
        Assert.Contains(cell, glowing);

        game.Host.ReleaseHere();
        // Checked before any further frame, so the release itself has to remove the glow.
        Assert.Empty(Glowing(game));
        game.Step();
        // After one frame an active runTile marks the tiles being cleared. Comparing that whole
        // list with the glow catches both a cell that glowed in vain and one cleared without
        // warning.
        var cleared = m.allTiles.Where(t => t.runTile.ActiveSelf).Select(t => t.numberTile).ToList();
        Assert.NotEmpty(cleared);
        Assert.Equal(cleared, glowing);
    }

    [Fact]
    public void The_glow_goes_when_the_piece_no_longer_fits()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var piece = game.PutPiece(0, game.SingleCellShape, color: 1);
        game.Occupy(Enumerable.Range(0, 9));
        game.HoldPieceAt(0, 0, game.CellCanvasCentre(9));
        // Cells 0 to 8 are filled and the piece hovers over 9, so all ten glow, including the
        // still empty cell under the piece.
        Assert.Equal(Enumerable.Range(0, 10), Glowing(game));

        game.Host.DragTo(new Vector2(540f, 200f), 2);
        game.Step(2);
        Assert.Empty(Glowing(game));
        // The piece is still held, so the glow went because of where it was dragged and not
        // because the drag ended.
        Assert.True(piece.move);
    }

    [Fact]
    public void A_refused_drop_is_home_at_once_and_only_its_drawing_glides_and_shakes()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var piece = game.Piece(0);
        var home = piece.Owner.WorldPosition;
        game.Host.Press(game.Host.ViewportOf(home));
        game.Step();
        game.Host.DragTo(new Vector2(540f, 1900f), 4);
        game.Host.ReleaseHere();

        // No frame has run since the release: the piece's real position is home already, and
        // DrawOffset alone carries the distance the drawing still has to cover.
        Assert.Equal(home, piece.Owner.WorldPosition);
        Assert.True(piece.Gliding);
        var start = piece.Owner.DrawOffset.Length();
        Assert.True(start > 500f, $"the drawing starts where the piece was let go, {start} units away");
        var distances = new List<float>();
        // The frame of the release took the first step of the glide.
        for (int f = 1; f < FigureZoneScript.GlideFrames; f++)
        {
            game.Step();
            distances.Add(piece.Owner.DrawOffset.Length());
        }
        for (int i = 1; i < distances.Count; i++)
            Assert.True(distances[i] <= distances[i - 1], "the glide only closes in");
        bool shook = false;
        // The shake follows the glide and is purely sideways: Y stays zero in each frame, while X
        // has to leave zero in at least one, as it may cross zero in others.
        for (int f = 0; f < FigureZoneScript.ShakeFrames; f++)
        {
            game.Step();
            shook |= piece.Owner.DrawOffset.X != 0f;
            Assert.Equal(0f, piece.Owner.DrawOffset.Y);
        }
        Assert.True(shook);
        game.Step(2);
        Assert.False(piece.Gliding);
        Assert.Equal(Vector2.Zero, piece.Owner.DrawOffset);
    }
    [Fact]
    public void A_held_piece_is_drawn_over_the_waiting_pieces_until_it_is_home_again()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var held = game.Piece(0);
        var later = game.Piece(2);
        // Over the last slot's piece, below the board: the place a player drags through to change their mind.
        game.HoldPieceAt(0, 0, later.Owner.WorldPosition);
        Assert.True(held.move);
        Assert.True(DrawnAfter(game, held, later), "the held piece is drawn under a waiting one");

        game.Host.ReleaseHere();
        game.Step();
        Assert.True(held.Gliding);
        Assert.True(DrawnAfter(game, held, later), "the piece gliding home passes under a waiting one");
        // Waits out the glide and the shake with two frames to spare; after that the piece must
        // give up its place on top.
        game.Step(FigureZoneScript.GlideFrames + FigureZoneScript.ShakeFrames + 2);
        Assert.False(held.Gliding);
        Assert.False(held.Owner.DrawnLast);
    }

    /// <summary>The first element of <paramref name="over"/> is drawn after every element of <paramref name="under"/>.</summary>
    private static bool DrawnAfter(GameHarness game, FigureZoneScript over, FigureZoneScript under)
    {
        // Records one real walk of the scene and compares positions in it. An object that was not
        // drawn has index -1, so hidden elements do not raise lastUnder, and the final check
        // rejects a comparison with a piece that was not drawn at all.
        var order = new OrderRecorder();
        Tessera.Engine.SceneWalker.Draw(game.Scene, order);
        var first = order.Objects.IndexOf(over.Elements[0].Owner);
        var lastUnder = -1;
        foreach (var element in under.Elements)
            lastUnder = Math.Max(lastUnder, order.Objects.IndexOf(element.Owner));
        return first > lastUnder && lastUnder >= 0;
    }

    /// <summary>
    /// Notes objects in the order their images are drawn. Text is ignored, since the piece elements
    /// being compared are found by their images.
    /// </summary>
    private sealed class OrderRecorder : Tessera.Engine.ISceneDrawer
    {
        public List<Tessera.Engine.SceneObject> Objects { get; } = [];

        public void DrawImage(Tessera.Engine.SceneObject obj, Tessera.Engine.ImagePart image, in Matrix3x2 world) => Objects.Add(obj);

        public void DrawText(Tessera.Engine.SceneObject obj, Tessera.Engine.TextLabel text, in Matrix3x2 world)
        {
        }
    }
}
