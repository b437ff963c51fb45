using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Tessera.Content;
using Tessera.Desktop.Window;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;
using Tessera.Host.Overlays;
using Tessera.Pieces;
using Tessera.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>
/// The mouse in a live window, moved by xdotool on a display of its own and read back from the screen: the resting
/// pointer raises the control under it, with the window focused or not, and a drag places the piece where the pointer
/// lets it go. Set TESSERA_KEEP_SHOTS to a folder to keep the screens for a person to look at.
/// </summary>
public sealed class MouseWindowTests
{
    private readonly ITestOutputHelper _output;

    public MouseWindowTests(ITestOutputHelper output) => _output = output;

    private static bool Amber(SKColor c) => c.Red > 200 && c.Green > 130 && c.Blue < 110;

    /// <summary>How wide the amber of a control is along the window row through <paramref name="centre"/>, within <paramref name="reach"/> pixels of it.</summary>
    private static int AmberWidth(Shot shot, Vector2 centre, int reach)
    {
        var (y, first, last) = ((int)MathF.Round(centre.Y), int.MaxValue, int.MinValue);
        for (var x = (int)centre.X - reach; x <= (int)centre.X + reach; x++)
        {
            if (Amber(shot.At(x, y)))
            {
                (first, last) = (Math.Min(first, x), Math.Max(last, x));
            }
        }

        return last < first ? 0 : last - first + 1;
    }

    private void Keep(Shot shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("TESSERA_KEEP_SHOTS");
        if (string.IsNullOrEmpty(folder))
            return;
        Directory.CreateDirectory(folder);
        var pixels = new SKBitmap(shot.Width, shot.Height);
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
                pixels.SetPixel(x, y, shot.At(x, y));
        using var file = File.Create(Path.Combine(folder, name + ".png"));
        pixels.Encode(file, SKEncodedImageFormat.Png, 100);
        _output.WriteLine($"kept {name}.png in {folder}");
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_control_under_the_resting_pointer_is_drawn_larger_with_or_without_the_focus(bool focused)
    {
        if (!WindowRun.HasDisplay(_output) || !PrivateDisplay.ToolsThere(_output, "xdotool", "xwd", "xwininfo"))
            return;
        const int width = 1280, height = 800;
        using var temp = new TempFolder();
        using var display = PrivateDisplay.Start(temp.Path, width, height);
        using var game = LiveWindow.Start(display, temp, width, height, "--seed", "3", "--mode", "0");
        if (focused)
            display.Tool("xdotool", "windowfocus", game.WindowId);
        else
            game.Unfocus();

        var viewport = CanvasViewport.Fit(width, height, Arrangement.Landscape.Canvas.X, Arrangement.Landscape.Canvas.Y);
        var newGame = viewport.CanvasToWindow(Arrangement.Landscape.NewGame);
        var gearCanvas = OverlayArrangement.Landscape.Frame.ToCanvas(OverlayArrangement.Landscape.GearCentre);
        var gear = new Vector2(viewport.X + (gearCanvas.X * viewport.Scale), viewport.Y + (gearCanvas.Y * viewport.Scale));
        // Within the control's own reach, short of its neighbours (the re-deal button, the speaker).
        var buttonReach = (int)(80f * viewport.Scale);
        var gearReach = (int)(38f * viewport.Scale);

        // At rest over the board, where no control is.
        game.MoveTo(viewport.CanvasToWindow(Arrangement.Landscape.BoardCentre));
        var resting = game.Settled(s => AmberWidth(s, newGame, buttonReach) > 40 && AmberWidth(s, gear, gearReach) > 15, "new game and the gear");
        var (buttonAtRest, gearAtRest) = (AmberWidth(resting, newGame, buttonReach), AmberWidth(resting, gear, gearReach));
        Assert.True(buttonAtRest > 40 && gearAtRest > 15, $"new game {buttonAtRest} px, the gear {gearAtRest} px wide at rest");

        game.MoveTo(newGame + new Vector2(0f, 20f));
        var overButton = game.WaitFor(s => AmberWidth(s, newGame, buttonReach) >= buttonAtRest + 4, "new game raised");
        Keep(overButton, focused ? "hover-new-game" : "hover-new-game-unfocused");
        // Only the control under the pointer answers.
        Assert.Equal(gearAtRest, AmberWidth(overButton, gear, gearReach));

        game.MoveTo(gear + new Vector2(0f, 4f));
        var overGear = game.WaitFor(s => AmberWidth(s, gear, gearReach) >= gearAtRest + 2, "the gear raised");
        Keep(overGear, focused ? "hover-gear" : "hover-gear-unfocused");
        Assert.Equal(buttonAtRest, AmberWidth(overGear, newGame, buttonReach));
        _output.WriteLine($"new game {buttonAtRest} -> {AmberWidth(overButton, newGame, buttonReach)} px, the gear {gearAtRest} -> {AmberWidth(overGear, gear, gearReach)} px");
    }

    /// <summary>What the same drag does in a headless session of the same start: where to press and let go, and the cells it fills.</summary>
    private static (Vector2 Press, Vector2 Element, Vector2 Release, List<Vector2> Filled) HeadlessDrag(int width, int height, string data)
    {
        WindowRun.StoreAcceptedConsent(data);
        Assert.True(CommandLineOptions.TryParse(["--headless", "--seed", "3", "--mode", "0", "--data-dir", data, "--frames", "1",
            "--size", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}")], out var options, out var error), error);
        using var session = GameSession.Start(options);
        // Arranged for the window's shape, as the window has it.
        session.ArrangeFor(width, height);
        for (var i = 0; i < 40; i++)
            session.Step();
        var manager = session.Game.Manager;
        var canvasHeight = session.Scene.CanvasHeight;
        Vector2 Down(Vector2 p) => new(p.X, canvasHeight - p.Y);
        var piece = manager.allFigureZone[0];
        Assert.True(new PlacementFinder().TryFind(manager, piece, manager.allTiles.Length / 2 + 3, out var pivot, out _));
        var press = piece.Owner.WorldPosition;
        // The element nearest the middle of the slot, clear of its frame.
        var element = piece.Elements.Select(e => e.Owner.WorldPosition).MinBy(p => Vector2.Distance(p, press));
        var free = manager.allTiles.Where(t => !t.isActiveTile).Select(t => t.numberTile).ToHashSet();

        // The mouse keeps the piece where it was grabbed: the pivot, pressed, goes where the pointer goes.
        session.Input.DeliverScripted(HostInputEvent.Press(Down(press)));
        session.Step();
        session.Input.DeliverScripted(HostInputEvent.Move(Down(Vector2.Lerp(press, pivot, 0.5f))));
        session.Step();
        session.Input.DeliverScripted(HostInputEvent.Move(Down(pivot)));
        session.Step();
        session.Step();
        session.Input.DeliverScripted(HostInputEvent.Release(Down(pivot)));
        for (var i = 0; i < 10; i++)
            session.Step();
        var filled = manager.allTiles.Where(t => t.isActiveTile && free.Contains(t.numberTile)).Select(t => t.Owner.WorldPosition).ToList();
        Assert.Equal(piece.Elements.Count, filled.Count);
        return (press, element, pivot, filled);
    }

    [WindowTheory]
    [InlineData(1280, 800)]
    [InlineData(540, 960)]
    public void A_mouse_drag_places_the_piece_where_the_pointer_lets_it_go(int width, int height)
    {
        if (!WindowRun.HasDisplay(_output) || !PrivateDisplay.ToolsThere(_output, "xdotool", "xwd"))
            return;
        using var temp = new TempFolder();
        var (press, element, release, filled) = HeadlessDrag(width, height, temp.File("headless"));
        using var display = PrivateDisplay.Start(temp.Path, width, height);
        using var game = LiveWindow.Start(display, temp, width, height, "--seed", "3", "--mode", "0");
        // Dealt after the first moments, where the headless game has it.
        var before = game.WaitFor(s => LiveWindow.Bright(s.AtCanvas(element)) > 330, "the waiting piece");
        var waiting = LiveWindow.Bright(before.AtCanvas(element));
        var empty = filled.Select(c => LiveWindow.Bright(before.AtCanvas(c))).ToList();
        // A cell the piece lies on is far brighter than the free cell it was.
        bool Covered(Shot s) => filled.Select((c, i) => LiveWindow.Bright(s.AtCanvas(c)) > empty[i] + 120).All(lit => lit);

        // Each step is given half a second, so even a loaded machine's slow frames see the press where it was made.
        game.MoveTo(before.Viewport.CanvasToWindow(press));
        LiveWindow.Frames(30);
        game.ButtonDown();
        LiveWindow.Frames(30);
        game.MoveTo(before.Viewport.CanvasToWindow(Vector2.Lerp(press, release, 0.5f)));
        LiveWindow.Frames(30);
        game.MoveTo(before.Viewport.CanvasToWindow(release));
        // Held: the piece lies under the pointer (pressed on its pivot, which stays under it), over the cells it will fill.
        var held = game.WaitFor(Covered, "the held piece over its cells");
        Keep(held, $"drag-held-{width}x{height}");
        Assert.True(LiveWindow.Bright(held.AtCanvas(element)) < waiting - 100, "the piece is still in its slot while held");
        game.ButtonUp();
        // Let go: the cells keep it, and a moment later the piece is not back in its slot.
        LiveWindow.Frames(30);
        var placed = game.WaitFor(Covered, "the piece placed");
        Keep(placed, $"drag-placed-{width}x{height}");
        Assert.True(LiveWindow.Bright(placed.AtCanvas(element)) < waiting - 100, "the piece went back to its slot");
        _output.WriteLine($"pressed at {press}, let go at {release}: cells {string.Join(" ", filled)} lit");
    }

    private static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) <= tolerance;
}
