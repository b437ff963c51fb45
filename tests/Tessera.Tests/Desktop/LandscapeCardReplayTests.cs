using Tessera.Desktop;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Tests.Game;

namespace Tessera.Tests.Desktop;

/// <summary>
/// A press on a landscape card lands where the card stood when it was recorded: a replay from before the cards kept
/// their portrait width (no <c>setting FullWidthCards</c> line) presses them at 0.68 of their size, as then.
/// </summary>
public sealed class LandscapeCardReplayTests
{
    // On the canvas, y down: the left end of the settings card's "Piece above pointer" control when the landscape cards
    // stood at 0.68 both ways; the wider card of today has the row's label there, which a press leaves alone.
    private const string OldControl = "918.2 708.6";

    private static bool LiftAfter(bool withLine)
    {
        using var temp = new TempFolder();
        var replay = temp.File("run.replay");
        var lines = new List<string> { "tessera-replay 1", "seed 3", "mode 0", "store SavePolicy " + GameHarness.AcceptedConsent };
        if (withLine)
            lines.Add("setting FullWidthCards true");
        lines.AddRange(["0 arrange landscape", "40 key O", $"80 press {OldControl}", $"81 release {OldControl}", "120 end"]);
        File.WriteAllLines(replay, lines);
        Assert.True(CommandLineOptions.TryParse(["--headless", "--replay", replay, "--data-dir", temp.File("data")], out var options, out var error), error);
        Assert.True(Tessera.Host.Replays.ReplayReader.TryRead(replay, out var read, out var readError), readError);
        using var session = GameSession.Start(options, read);
        Program.RunHeadless(session);
        Assert.True(session.SettingsCard!.CapturesInput, "the settings card closed: the press landed outside it");
        return session.SettingsCard.Settings.LiftPiece;
    }

    [Fact]
    public void An_old_landscape_replay_presses_the_control_it_pressed_then_and_a_new_one_the_card_of_today()
    {
        // A replay without the lift line starts with the lift; the old card's control turns it off.
        Assert.False(LiftAfter(withLine: false));
        Assert.True(LiftAfter(withLine: true));
    }
}
