/*
 * Checks where the scene's parts lie in the portrait and landscape arrangements, and that
 * switching between them does not disturb a running game. Landscape positions are compared with a
 * JSON fixture, while the overlap test works with upright boxes built from centres and sizes in
 * either arrangement. The two turning tests change the arrangement during a drag and during a
 * clear, then use GameInvariants to look for a broken state. After each call to Arrange a frame is
 * stepped before anything is read.
 */
using System.Numerics;
using System.Text.Json;
using Tessera.Board;
using Tessera.Content;
using Tessera.Pieces;
using Tessera.Tests.Game;

namespace Tessera.Tests.Ui;

/// <summary>The two arrangements of the scene: the landscape one against its fixture, both clear of each other's faults, and a change while playing.</summary>
public sealed class ArrangementTests
{
    /// <summary>
    /// The greatest distance, in canvas units, allowed between an expected and a measured point or
    /// size.
    /// </summary>
    private const float Tolerance = 2e-3f;

    /// <summary>
    /// Parsed once for all the theories. Clone gives an element that does not depend on its
    /// JsonDocument, so it can be kept in a static field.
    /// </summary>
    private static readonly JsonElement Fixture = JsonDocument.Parse(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "landscape-layout.json"))).RootElement.Clone();

    public static TheoryData<int> Modes => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Landscape_places_the_board_slots_and_controls_as_its_fixture(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        game.Game.Arrange(Arrangement.Landscape);
        game.Step();

        Assert.Equal(Vector2(Fixture.GetProperty("canvas")), new Vector2(game.Scene.CanvasWidth, game.Scene.CanvasHeight));
        var board = game.Game.Board.Owner;
        Near(Vector2(Fixture.GetProperty("board").GetProperty("centre")), board.WorldPosition, "board");
        Assert.Equal(Fixture.GetProperty("board").GetProperty("size").GetSingle(), board.Width);
        for (int slot = 0; slot < 3; slot++)
        {
            Near(Vector2(Fixture.GetProperty("slots")[slot]), game.Manager.figureZonePosition[slot].WorldPosition, $"slot {slot}");
            // The waiting piece has to move along with its slot, not stay where portrait had
            // placed it.
            Near(game.Manager.figureZonePosition[slot].WorldPosition, game.Piece(slot).Owner.WorldPosition, $"the piece of slot {slot}");
        }

        foreach (var control in Fixture.GetProperty("controls").EnumerateObject())
        {
            var obj = game.Manager.background.FindChild(control.Name)!;
            Near(Vector2(control.Value.GetProperty("centre")), obj.WorldPosition, control.Name);
            Near(Vector2(control.Value.GetProperty("size")), obj.Size, control.Name);
        }

        var tiles = game.Manager.allTiles;
        var cells = Fixture.GetProperty("modes")[mode].GetProperty("cells");
        // Equal counts come first, since each fixture cell then uses its numberTile as an index
        // into allTiles.
        Assert.Equal(cells.GetArrayLength(), tiles.Length);
        foreach (var cell in cells.EnumerateArray())
        {
            var tile = tiles[cell.GetProperty("numberTile").GetInt32()].Owner;
            var at = $"mode {mode} cell {cell.GetProperty("numberTile").GetInt32()}";
            Near(new Vector2(cell.GetProperty("x").GetSingle(), cell.GetProperty("y").GetSingle()), tile.WorldPosition, at);
            Near(new Vector2(cell.GetProperty("width").GetSingle(), cell.GetProperty("height").GetSingle()), tile.Size, at);
        }
    }

    public static TheoryData<string, int> BothArrangements()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in new[] { Arrangement.PortraitName, Arrangement.LandscapeName })
        {
            for (int mode = 0; mode < 5; mode++)
                data.Add(name, mode);
        }
        return data;
    }

    /// <summary>
    /// Every cell on the canvas and clear of the banner strip and the controls; the cup above every cell, since the
    /// lights fly up to it; in landscape the board's container at least 85% of the canvas' height.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothArrangements))]
    public void Each_arrangement_keeps_the_board_clear_of_the_controls_and_the_banner(string name, int mode)
    {
        var arrangement = Arrangement.Named(name)!;
        var game = new GameHarness(mode: mode).Settled();
        game.Game.Arrange(arrangement);
        game.Step();
        var m = game.Manager;
        var canvas = arrangement.Canvas;
        var banner = Box(arrangement.BannerCentre, arrangement.BannerSize);
        var controls = new List<(string Name, Rect Box)>();
        foreach (var control in new[] { "Cup", "HighScore", "ScoreText", "ModeWheel", "NewGameButton", "NewFigureZoneButton", "SoundButton" })
        {
            var obj = m.background.FindChild(control)!;
            controls.Add((control, Box(obj.WorldPosition, obj.Size)));
        }
        // The slots join the controls, so a cell that reaches into a waiting piece's frame fails
        // as well.
        for (int slot = 0; slot < 3; slot++)
            controls.Add(($"Slot{slot}", Box(m.figureZonePosition[slot].WorldPosition, m.figureZonePosition[slot].Size)));

        foreach (var (control, box) in controls)
        {
            Assert.False(box.Meets(banner), $"{control} sits under the banner strip");
            Assert.True(box.Inside(canvas), $"{control} leaves the canvas");
        }

        float highestCell = float.MinValue;
        foreach (var tile in m.allTiles)
        {
            // The box is shrunk about its centre: a cell 100 wide is tested as 90, so its outer
            // box may reach 5 units over an edge or a control without failing.
            var cell = Box(tile.Owner.WorldPosition, tile.Owner.Size * 0.9f);
            Assert.True(cell.Inside(canvas), $"cell {tile.numberTile} leaves the canvas");
            Assert.False(cell.Meets(banner), $"cell {tile.numberTile} sits under the banner strip");
            foreach (var (control, box) in controls)
                Assert.False(cell.Meets(box), $"cell {tile.numberTile} meets {control}");
            highestCell = MathF.Max(highestCell, tile.Owner.WorldPosition.Y);
        }

        Assert.True(m.cupPos.WorldPosition.Y > highestCell, $"the cup at {m.cupPos.WorldPosition.Y} is below a cell at {highestCell}");
        if (arrangement.IsLandscape)
            Assert.True(game.Game.Board.Owner.Height / canvas.Y >= 0.85f);
    }

    [Fact]
    public void Turning_the_window_mid_drag_sends_the_piece_home_and_the_game_plays_on_in_both()
    {
        var game = new GameHarness(mode: BoardModes.Hex).Settled();
        var invariants = new GameInvariants(game.Manager, game.Scene, game.Store);
        var piece = game.Piece(1);
        Assert.True(new PlacementFinder().TryFind(game.Manager, piece, 0, out _, out int anchor));
        // The piece is held over a cell where it would fit, so if the turn did not end the drag,
        // the release below would place it.
        game.HoldPieceAt(1, FirstActive(piece), game.CellCanvasCentre(anchor));
        Assert.True(piece.move);

        game.Game.Arrange(Arrangement.Landscape);
        game.Step();
        Assert.False(piece.move);
        // No cell may stay marked as ready for a drop once the drag is gone.
        Assert.DoesNotContain(game.Manager.allTiles, t => t.readyOn);
        // The pointer is let go only after the turn; this late release must place nothing, which
        // the empty board below confirms.
        game.Host.ReleaseHere();
        game.Step(40);
        Near(game.Manager.figureZonePosition[1].WorldPosition, piece.Owner.WorldPosition, "the piece home in landscape");
        Assert.Empty(invariants.Check());
        Assert.DoesNotContain(game.Manager.allTiles, t => t.isActiveTile);

        // A drag in the new arrangement places where the pointer takes it, and so after turning back.
        int count = piece.countFigureElements;
        // The same anchor cell is used again, but the drop now has to follow the cell's position
        // in landscape.
        game.DropPiece(1, FirstActive(piece), anchor);
        Assert.Equal(count, game.Manager.allTiles.Count(t => t.isActiveTile));
        game.Step(30);
        Assert.Empty(invariants.Check());

        game.Game.Arrange(Arrangement.Portrait);
        game.Step();
        var other = game.Piece(0);
        // The finder runs again because the first piece now takes up cells. The expected total is
        // the sum of both pieces' elements.
        Assert.True(new PlacementFinder().TryFind(game.Manager, other, 0, out _, out int second));
        game.DropPiece(0, FirstActive(other), second);
        Assert.Equal(count + other.countFigureElements, game.Manager.allTiles.Count(t => t.isActiveTile));
        game.Step(30);
        Assert.Empty(invariants.Check());
    }

    /// <summary>
    /// Returns the element's own numberElement, which the drop and hold helpers take, and throws if
    /// no element is active.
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
    public void Turning_the_window_mid_clear_lets_the_clear_and_its_lights_finish_into_the_score()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var invariants = new GameInvariants(game.Manager, game.Scene, game.Store);
        var row = new List<int>();
        foreach (var t in game.Manager.allTiles)
        {
            if (t.numberRow == 4)
                row.Add(t.numberTile);
        }
        game.PutPiece(0, game.SingleCellShape, color: 2);
        // Nine of the row's ten cells are filled, so the single cell dropped on the tenth
        // completes it.
        game.Occupy(row.Take(9));
        game.DropPiece(0, 0, row[9]);
        game.Step(30);
        // Makes sure that 30 frames land inside the clear: controlSave[0] has reached 10, the
        // row's length, and controlSave[1] is still below it. Without this the turn could come too
        // late and the test would prove nothing.
        Assert.True(game.Manager.controlSave[0] == 10 && game.Manager.controlSave[1] < 10, "the clear is under way");

        game.Game.Arrange(Arrangement.Landscape);
        // The invariants are checked after every frame, not only at the end, and the bound of 600
        // stops a clear that never settles.
        for (int i = 0; i < 600 && !invariants.IsSettled; i++)
        {
            game.Step();
            Assert.Empty(invariants.Check());
        }

        // Ten cells in one line bring one point each, so a light lost in the turn would leave the
        // score below 10.
        Assert.Equal(10, game.Manager.score[BoardModes.Block]);
        Assert.DoesNotContain(game.Manager.allTiles, t => t.isActiveTile);
        Assert.Empty(invariants.CheckSettled());
    }

    private readonly record struct Rect(Vector2 Min, Vector2 Max)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge do not meet: 0 to 10 and 10
        /// to 20 are clear of each other. Inside, in contrast, accepts a box that touches the
        /// canvas edge.
        /// </summary>
        public bool Meets(Rect o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
        public bool Inside(Vector2 canvas) => Min.X >= 0f && Min.Y >= 0f && Max.X <= canvas.X && Max.Y <= canvas.Y;
    }

    private static Rect Box(Vector2 centre, Vector2 size) => new(centre - (size / 2f), centre + (size / 2f));

    /// <summary>
    /// This helper has the same name as the struct. After new the name still means the type, but
    /// Near has to write System.Numerics.Vector2 in full to reach Distance.
    /// </summary>
    private static Vector2 Vector2(JsonElement pair) => new(pair[0].GetSingle(), pair[1].GetSingle());

    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(System.Numerics.Vector2.Distance(expected, actual) <= Tolerance, $"{what}: expected {expected}, got {actual}");
}
