using System.Numerics;
using Tessera.Host;
using Tessera.Host.Advertising;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;
using Tessera.Tests.Window;

namespace Tessera.Tests.Desktop;

/// <summary>In a landscape window the rewarded card's close control answers where it is drawn, a circle, though the card stands wider than tall.</summary>
public sealed class LandscapeCloseControlTests
{
    [Theory]
    [InlineData(0f, 20f, true)]
    [InlineData(20f, 0f, true)]
    [InlineData(0f, 40f, true)]
    // As far across as the last one is down: outside, where a hit measured in the cards' own units would still answer.
    [InlineData(60f, 0f, false)]
    [InlineData(0f, 60f, false)]
    public void The_close_control_answers_within_a_circle_on_the_canvas(float across, float down, bool answers)
    {
        using var temp = new TempFolder();
        WindowRun.StoreAcceptedConsent(temp.File("data"));
        Assert.True(CommandLineOptions.TryParse(["--headless", "--seed", "3", "--data-dir", temp.File("data"), "--size", "960x540", "--frames", "1"], out var options, out var error), error);
        using var session = GameSession.Start(options);
        session.ArrangeFor(960, 540);
        for (var frame = 0; frame < 260; frame++)
        {
            // Three re-deals spend the allowance; the fourth asks for the rewarded card.
            if (frame is 40 or 80 or 120 or 160)
                session.Input.DeliverScripted(HostInputEvent.KeyDown("R"));
            session.Step();
        }

        Assert.Equal(HouseCard.Rewarded, session.HouseAdvertising.Service.Card);
        var centre = session.Overlays.Frame.ToCanvas(HouseAdvertisingOverlay.CloseCentre);
        Assert.Equal(answers, session.Overlays.Hover(centre + new Vector2(across, down), out _));
    }
}
