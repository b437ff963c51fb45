/*
 * Drives a headless game session frame by frame and feeds pointer positions to a HoverTracker,
 * checking which control it reports as raised and whether the hand applies. Each test starts its
 * own session through Start, plays 40 frames through Step, and then calls Update with scene
 * positions turned into pointer positions by Down. The tracker keeps its state between calls, so
 * the order of the Update calls within a test matters.
 */
using System.Numerics;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;
using Tessera.Host.Overlays;

namespace Tessera.Tests.Desktop;

/// <summary>The resting mouse over a real session: controls are raised, controls and waiting pieces get the hand, nothing under a card.</summary>
public sealed class HoverTests
{
    [Fact]
    public void Controls_are_raised_and_get_the_hand_waiting_pieces_the_hand_alone_and_the_sky_nothing()
    {
        using var temp = new TempFolder();
        using var session = Start(temp);
        Step(session, 40);
        var hover = new HoverTracker();
        var m = session.Game.Manager;

        foreach (var control in new[] { m.newGameButton, m.newFigureZoneButton, m.cup })
        {
            hover.Update(session.Scene, session.Overlays, Down(session, control.WorldPosition), buttonDown: false);
            Assert.Same(control, hover.Raised);
            Assert.True(hover.OverControl);
        }

        // A waiting piece separates the two results: nothing is raised, yet OverControl is true.
        hover.Update(session.Scene, session.Overlays, Down(session, m.allFigureZone[1].Owner.WorldPosition), buttonDown: false);
        Assert.Null(hover.Raised);
        Assert.True(hover.OverControl);

        // Read before the pointer moves to an empty point, so that the last assertion shows that
        // losing the hover changes the version too.
        int version = hover.Version;
        hover.Update(session.Scene, session.Overlays, new Vector2(540f, 700f), buttonDown: false);
        Assert.Null(hover.Raised);
        Assert.False(hover.OverControl);
        Assert.NotEqual(version, hover.Version);

        // The gear's centre is passed without Down because it already counts y from the top. The
        // null position after it means no pointer, which must clear the hover.
        hover.Update(session.Scene, session.Overlays, SettingsCard.GearCentre, buttonDown: false);
        Assert.True(hover.OverControl);
        hover.Update(session.Scene, session.Overlays, null, buttonDown: false);
        Assert.False(hover.OverControl);
    }

    [Fact]
    public void Under_the_open_card_nothing_of_the_scene_answers_but_the_card_controls_do()
    {
        using var temp = new TempFolder();
        using var session = Start(temp);
        Step(session, 40);
        var hover = new HoverTracker();
        session.SettingsCard!.Open();
        var m = session.Game.Manager;

        hover.Update(session.Scene, session.Overlays, Down(session, m.newGameButton.WorldPosition), buttonDown: false);
        Assert.Null(hover.Raised);
        Assert.False(hover.OverControl);

        var entries = new List<OverlayEntry>();
        session.Overlays.Describe(entries);
        var close = entries.Single(e => e.Name == "SettingsClose");
        // This is the overlays' version, not the tracker's: hovering a card control must change
        // what the overlays report.
        int before = session.Overlays.Version;
        hover.Update(session.Scene, session.Overlays, new Vector2(close.X, close.Y), buttonDown: false);
        Assert.True(hover.OverControl);
        Assert.NotEqual(before, session.Overlays.Version);
    }

    [Fact]
    public void A_press_under_way_keeps_what_it_started_over()
    {
        using var temp = new TempFolder();
        using var session = Start(temp);
        Step(session, 40);
        var hover = new HoverTracker();
        var button = session.Game.Manager.newGameButton;
        hover.Update(session.Scene, session.Overlays, Down(session, button.WorldPosition), buttonDown: false);

        // With the button up, this same point clears the hover in the first test; only buttonDown
        // makes the difference here.
        hover.Update(session.Scene, session.Overlays, new Vector2(540f, 700f), buttonDown: true);

        Assert.Same(button, hover.Raised);
    }

    /// <summary>
    /// Scene positions count y up from the bottom, pointer positions down from the top. On a canvas
    /// 1920 high, a y of 1500 becomes 420.
    /// </summary>
    private static Vector2 Down(GameSession session, Vector2 canvasUp) => new(canvasUp.X, session.Scene.CanvasHeight - canvasUp.Y);

    private static GameSession Start(TempFolder temp)
    {
        Assert.True(CommandLineOptions.TryParse(["--headless", "--frames", "1", "--seed", "2", "--data-dir", temp.File("data")], out var options, out var error), error);
        // Must come before GameSession.Start and use the folder given to --data-dir, or the
        // session would start without the stored consent.
        Window.WindowRun.StoreAcceptedConsent(temp.File("data"));
        return GameSession.Start(options);
    }

    private static void Step(GameSession session, int frames)
    {
        for (int i = 0; i < frames; i++)
            session.Step();
    }
}
