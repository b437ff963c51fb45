/*
 * Runs real headless sessions over a data folder of their own and checks what consent, the
 * leaderboard screen and the --scores report do. Start opens a session without stored consent, so
 * the consent panel has to be answered before the board can be used. Click turns an object's world
 * position into a canvas point and sends a press and a release through the session's input,
 * stepping a frame after each. Each test has its own temporary folder, removed through Dispose.
 */
using System.Numerics;
using Tessera.Desktop;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;
using Tessera.Host.Storage;
using Tessera.Tests.Window;
using Tessera.Ui;

namespace Tessera.Tests.Desktop;

/// <summary>The desktop session with its real store, device and local game service: consent, the cup, --scores.</summary>
public sealed class SessionServicesTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The frame limit is far above what the tests step, so it does not end a run by itself.
    /// </summary>
    private GameSession Start(params string[] extra)
    {
        string[] args = ["--headless", "--frames", "100000", "--data-dir", _temp.File("data"), .. extra];
        Assert.True(CommandLineOptions.TryParse(args, out var options, out var error), error);
        return GameSession.Start(options);
    }

    /// <summary>A click where the object is on screen, through the host's one input door.</summary>
    private static void Click(GameSession session, SceneObject target)
    {
        // World y runs upwards and input y downwards, hence the flip.
        var at = new Vector2(target.WorldPosition.X, session.Scene.CanvasHeight - target.WorldPosition.Y);
        session.Input.DeliverScripted(HostInputEvent.Press(at));
        // The step between press and release lets the game see them in separate frames.
        session.Step();
        session.Input.DeliverScripted(HostInputEvent.Release(at));
        session.Step();
    }

    [Fact]
    public void Declining_consent_ends_the_headless_run_with_code_0_and_the_record_still_false()
    {
        // The block closes the session before the store is opened again below to read the saved
        // record.
        using (var session = Start())
        {
            for (var i = 0; i < 30; i++)
                session.Step();
            var m = session.Game.Manager;
            Assert.True(m.PolicyPanelShown);

            Click(session, PanelControls.Find(m.policyPanel, PanelControls.Decline)!);

            Assert.True(session.QuitRequested);
            // Quitting is already requested, so the run has to end at once with code 0 and not
            // play on to its frame limit.
            Assert.Equal(0, Program.RunHeadless(session));
            // 30 steps and the two of the click make 32, so 100 leaves some room.
            Assert.True(session.Scene.Clock.Frame < 100, "the run went on after the player declined");
        }

        using var store = new SqliteKeyValueStore(_temp.File("data"));
        Assert.Equal("{\"acceptancePolicy\":false}", store.Get(GameManager.SavePolicyKey));
    }

    [Fact]
    public void The_cup_opens_the_leaderboard_screen_which_takes_every_press_until_Esc_closes_it()
    {
        using var session = Start();
        var m = session.Game.Manager;
        for (var i = 0; i < 30; i++)
            session.Step();
        // The panel takes the pointer while it is shown, so consent comes before the click on the
        // cup.
        Click(session, PanelControls.Find(m.policyPanel, PanelControls.Accept)!);
        var screen = session.GameServices.Screen;
        Assert.False(screen.IsVisible);

        Click(session, m.cup);
        Assert.True(screen.IsVisible);
        Assert.Equal(m.gameMode, screen.Board);
        Assert.Equal(Environment.UserName, session.GameServices.Player);

        // A press on a waiting piece, inside the screen's card, reaches the screen and not the piece.
        var piece = m.allFigureZone[0];
        var at = new Vector2(piece.Owner.WorldPosition.X, session.Scene.CanvasHeight - piece.Owner.WorldPosition.Y);
        session.Input.DeliverScripted(HostInputEvent.Press(at));
        session.Step();
        Assert.False(piece.move);
        session.Input.DeliverScripted(HostInputEvent.Release(at));
        session.Step();
        Assert.True(screen.IsVisible);

        session.Input.DeliverScripted(HostInputEvent.KeyDown("Escape"));
        session.Step();
        Assert.False(screen.IsVisible);
    }

    [Fact]
    public void Scores_runs_beside_a_game_that_holds_the_store_open_and_prints_its_reports()
    {
        using var session = Start();
        session.Step();
        var services = session.GameServices;
        services.ReportScore(4321, session.Game.Manager.leaderbordID[3], _ => { });
        // The score may not be readable as soon as it is reported, so the database is polled up to
        // 300 times, 10 ms apart. If it never appears, the loop just ends and the checks on the
        // output fail.
        for (var i = 0; i < 300; i++)
        {
            using var probe = Tessera.Host.Leaderboards.SqliteLeaderboard.OpenReadOnly(Path.Combine(_temp.File("data"), SqliteKeyValueStore.FileName))!;
            if (probe.Best(session.Game.Manager.leaderbordID[3], 1).Count == 1)
                break;
            Thread.Sleep(10);
        }

        // The session is still open here, so the second process reads the store while this one
        // holds it.
        var (code, output, error) = WindowRun.RunWithOutput(["--scores", "--data-dir", _temp.File("data")], _temp.Path);

        Assert.True(code == 0, $"exit code {code}: {error}");
        Assert.Contains($"Jigsaw ({session.Game.Manager.leaderbordID[3]})", output, StringComparison.Ordinal);
        Assert.Contains($"4321  {Environment.UserName}", output, StringComparison.Ordinal);
    }
}
