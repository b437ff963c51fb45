using System.Text;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Replays;

namespace Tessera.Tests.Desktop;

/// <summary>Where a replay stops: a written end frame, or else once the game has nothing left running.</summary>
public sealed class ReplaySettleTests
{
    private const string Head = "tessera-replay 1\nseed 5\nmode 0\nstore SavePolicy {\"acceptancePolicy\":true}\n";

    [Theory]
    // A lone key: nothing runs after it but the rate prompt's quarter-hour wait, which must not hold the replay.
    [InlineData("30 key Tab\n", 30, 120)]
    // A piece dropped onto the board: the drop's own answers run, then the replay stops.
    [InlineData("30 press 540 1495\n31 move 540 1200\n32 move 540 1000\n40 release 540 1000\n", 40, 300)]
    public void A_replay_without_an_end_line_stops_soon_after_its_last_event_has_settled(string events, int lastEvent, int within)
    {
        using var temp = new TempFolder();
        var (frame, log) = Run(temp, Head + events);
        Assert.InRange(frame, lastEvent, lastEvent + within);
        Assert.DoesNotContain("still busy", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_whose_end_line_lies_past_the_settling_limit_runs_to_it_without_saying_it_stopped_earlier()
    {
        using var temp = new TempFolder();
        var end = GameSession.SettleLimitFrames + 200;
        var (frame, log) = Run(temp, Head + $"30 key Tab\n{end} end\n");
        Assert.Equal(end, frame);
        Assert.DoesNotContain("the replay ends here", log, StringComparison.Ordinal);
    }

    private static (long Frame, string Log) Run(TempFolder temp, string text)
    {
        Assert.True(ReplayReader.TryParse(Encoding.UTF8.GetBytes(text), "test.replay", out var replay, out var error), error);
        var data = temp.File("data");
        Assert.True(CommandLineOptions.TryParse(["--headless", "--replay", "test.replay", "--data-dir", data], out var options, out error), error);
        long frame;
        using (var session = GameSession.Start(options, replay))
        {
            for (var i = 0; i < 2 * GameSession.SettleLimitFrames && !session.IsOver; i++)
                session.Step();
            Assert.True(session.IsOver, "the replay never ended");
            frame = session.Scene.Clock.Frame;
        }

        return (frame, File.ReadAllText(Path.Combine(data, "tessera.log")));
    }
}
