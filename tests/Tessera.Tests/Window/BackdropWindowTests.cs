using Tessera.Desktop.Window;
using Tessera.Host.Diagnostics;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>The background copied from the texture it is kept drawn in shows exactly what drawing it shows.</summary>
public sealed class BackdropWindowTests
{
    private readonly ITestOutputHelper _output;

    public BackdropWindowTests(ITestOutputHelper output) => _output = output;

    [WindowTheory]
    // The canvas fits the window exactly.
    [InlineData("540x960", true)]
    // The canvas ends part way into a pixel on every side, with bars above and below it.
    [InlineData("541x963", true)]
    // The landscape arrangement, letterboxed left and right.
    [InlineData("1001x999", true)]
    // The consent panel dims the canvas and the bars beside it over the background.
    [InlineData("900x1000", false)]
    public void Every_frame_drawn_shows_what_the_last_frame_drawn_alone_shows(string size, bool consented)
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        string[] args = ["--mode", "1", "--seed", "5", "--size", size];
        var keep = Path.Combine(Path.GetTempPath(), $"tessera-backdrop-{size}");
        // Drawn alone, the last frame draws the background; drawn every frame, from the third on it is copied.
        var alone = WindowRun.Screenshot(60, args, consented, Environment(null), keepAs: keep + "-alone.png");
        var every = WindowRun.Screenshot(60, args, consented, Environment(FrameSkipping.EveryFrame), keepAs: keep + "-every.png");

        Assert.Equal(0, Copies(alone.Log));
        Assert.True(Copies(every.Log) >= 50, $"the background was copied in {Copies(every.Log)} of 60 frames");
        Assert.Equal((alone.Width, alone.Height), (every.Width, every.Height));
        int differing = 0;
        for (int y = 0; y < alone.Height; y++)
        {
            for (int x = 0; x < alone.Width; x++)
            {
                if (alone.At(x, y) != every.At(x, y) && differing++ < 5)
                    _output.WriteLine($"({x}, {y}): drawn {alone.At(x, y)}, copied {every.At(x, y)}");
            }
        }

        Assert.True(differing == 0, $"{differing} pixels differ");
    }

    private static Dictionary<string, string?> Environment(string? drawFrames) => new()
    {
        [FrameSkipping.DrawFramesVariable] = drawFrames,
        [StartupTiming.Variable] = "1",
    };

    private static long Copies(string log)
    {
        var line = log.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith(StartupTiming.BackdropCopiesPrefix, StringComparison.Ordinal));
        Assert.True(line != null, "tessera did not say how often it copied the background: " + log);
        return long.Parse(line[StartupTiming.BackdropCopiesPrefix.Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }
}
