using Tessera.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>
/// An idle window draws nothing while nothing changes, so when it is uncovered it must hear of it and draw again:
/// taken off a bare X server (which keeps no copy of it) and put back, its picture comes back.
/// </summary>
public sealed class ExposureWindowTests
{
    private readonly ITestOutputHelper _output;

    public ExposureWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void An_idle_window_taken_off_the_screen_and_put_back_is_drawn_again()
    {
        if (!WindowRun.HasDisplay(_output) || !PrivateDisplay.ToolsThere(_output, "xdotool", "xwd", "xwininfo"))
            return;
        const int width = 540, height = 960;
        using var temp = new TempFolder();
        // The pointer rests off the window, so putting it back is not also the pointer coming in (which redraws the hover).
        using var display = PrivateDisplay.Start(temp.Path, width, height + 100);
        using var game = LiveWindow.Start(display, temp, width, height, "--seed", "5", "--mode", "1");
        game.MoveTo(new System.Numerics.Vector2(width / 2, height + 50));
        // Settled: the deal's pieces have come in and nothing moves.
        LiveWindow.Frames(90);

        for (var round = 0; round < 2; round++)
        {
            game.Unmap();
            game.WaitFor(shot => LiveWindow.Bright(shot.At(width / 2, height / 2)) < 10, "the display's black where the window was");
            game.Map();
            game.WaitFor(shot => LiveWindow.Bright(shot.At(width / 2, height / 2)) > 30, "its picture again");
        }
    }
}
