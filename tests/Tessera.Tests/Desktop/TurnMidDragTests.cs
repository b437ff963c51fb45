using System.Globalization;
using System.Numerics;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;
using Tessera.Pieces;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The window turned across the square in the middle of a mouse drag, as a live session meets it (the shape asked for
/// each frame, the change entering through the input door): on every board and either way the piece goes home, the
/// invariants hold, and the next drag in the new arrangement places where the pointer lets go.
/// </summary>
public sealed class TurnMidDragTests
{
    public static TheoryData<int, bool> BoardsAndTurns()
    {
        var data = new TheoryData<int, bool>();
        for (var mode = 0; mode < 5; mode++)
        {
            data.Add(mode, true);
            data.Add(mode, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BoardsAndTurns))]
    public void A_turn_mid_drag_sends_the_piece_home_and_the_next_drag_places_in_the_new_arrangement(int mode, bool fromLandscape)
    {
        var (first, second) = fromLandscape ? ((1280, 800), (540, 960)) : ((540, 960), (1280, 800));
        using var temp = new TempFolder();
        Tessera.Tests.Window.WindowRun.StoreAcceptedConsent(temp.File("data"));
        Assert.True(CommandLineOptions.TryParse(["--headless", "--seed", "5", "--mode", mode.ToString(CultureInfo.InvariantCulture), "--data-dir", temp.File("data"),
            "--frames", "1", "--size", string.Create(CultureInfo.InvariantCulture, $"{first.Item1}x{first.Item2}")], out var options, out var error), error);
        using var session = GameSession.Start(options);
        var manager = session.Game.Manager;
        var invariants = new GameInvariants(manager, session.Scene, session.Store);
        void Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                session.ArrangeFor(Size.Item1, Size.Item2);
                session.Step();
                Assert.Empty(invariants.Check());
            }
        }

        Vector2 Down(Vector2 canvas) => new(canvas.X, session.Scene.CanvasHeight - canvas.Y);
        Size = first;
        Step(40);
        var piece = manager.allFigureZone[1];
        Assert.True(new PlacementFinder().TryFind(manager, piece, manager.allTiles.Length / 2, out var pivot, out _));
        session.Input.DeliverScripted(HostInputEvent.Press(Down(piece.Owner.WorldPosition)));
        Step(1);
        session.Input.DeliverScripted(HostInputEvent.Move(Down(pivot)));
        Step(2);
        Assert.True(piece.move, "the piece is not held");
        Assert.Contains(manager.allTiles, t => t.readyOn);

        Size = second;
        Step(1);
        Assert.Equal(second.Item1 > second.Item2, session.Scene.CanvasWidth > session.Scene.CanvasHeight);
        Assert.False(piece.move, "the piece is still held after the turn");
        Assert.DoesNotContain(manager.allTiles, t => t.readyOn);
        session.Input.DeliverScripted(HostInputEvent.Release(Down(pivot)));
        Step(40);
        Assert.True(Vector2.Distance(manager.figureZonePosition[1].WorldPosition, piece.Owner.WorldPosition) < 0.5f, "the piece is not home in its slot");
        Assert.DoesNotContain(manager.allTiles, t => t.isActiveTile);

        // A drag in the new arrangement: the piece's pivot goes where the pointer lets go, and its cells fill.
        Assert.True(new PlacementFinder().TryFind(manager, piece, manager.allTiles.Length / 2, out pivot, out _));
        var count = piece.countFigureElements;
        session.Input.DeliverScripted(HostInputEvent.Press(Down(piece.Owner.WorldPosition)));
        Step(1);
        session.Input.DeliverScripted(HostInputEvent.Move(Down(pivot)));
        Step(2);
        session.Input.DeliverScripted(HostInputEvent.Release(Down(pivot)));
        Step(40);
        Assert.Equal(count, manager.allTiles.Count(t => t.isActiveTile));
        Assert.Empty(invariants.CheckSettled(restart: false));
    }

    private (int, int) Size { get; set; }
}

/// <summary>The window turned in the middle of a clear, on every board and either way: the clear and its lights finish into the score.</summary>
public sealed class TurnMidClearTests
{
    [Theory]
    [MemberData(nameof(TurnMidDragTests.BoardsAndTurns), MemberType = typeof(TurnMidDragTests))]
    public void A_turn_mid_clear_lets_the_clear_and_its_lights_finish_into_the_score(int mode, bool fromLandscape)
    {
        var (from, to) = fromLandscape
            ? (Tessera.Content.Arrangement.Landscape, Tessera.Content.Arrangement.Portrait)
            : (Tessera.Content.Arrangement.Portrait, Tessera.Content.Arrangement.Landscape);
        var game = new Tessera.Tests.Game.GameHarness(mode: mode);
        game.Game.Arrange(from);
        game.Settled();
        var m = game.Manager;
        var invariants = new GameInvariants(m, game.Scene, game.Store);

        // A line full but for one cell, and a single cell dropped on the gap.
        var family = Tessera.Flow.GameManager.FamiliesOf(mode)[0];
        // A cell of the single cell's own orientation (triangles and jigsaw cells have two).
        var gap = m.allTiles.Skip(m.allTiles.Length / 2).First(t => !t.reversTile);
        var line = m.allTiles.Where(t => Tessera.Flow.GameManager.LineIndexOf(t, family) == Tessera.Flow.GameManager.LineIndexOf(gap, family)).ToList();
        game.PutPiece(0, game.SingleCellShape, color: 2);
        game.Occupy(line.Where(t => t != gap).Select(t => t.numberTile));
        game.DropPiece(0, 0, gap.numberTile);
        game.Step(30);
        Assert.True(m.controlSave[0] == line.Count && m.controlSave[1] < line.Count, $"no clear under way: {m.controlSave[0]} lights, {m.controlSave[1]} paid");

        game.Game.Arrange(to);
        for (var i = 0; i < 900 && !invariants.IsSettled; i++)
        {
            game.Step();
            Assert.Empty(invariants.Check());
        }

        Assert.Equal(line.Count, m.score[mode]);
        Assert.DoesNotContain(m.allTiles, t => t.isActiveTile);
        Assert.Empty(invariants.CheckSettled());
    }
}
