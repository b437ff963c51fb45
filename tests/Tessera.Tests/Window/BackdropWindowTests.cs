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
        // Two runs of the same frames can differ by one level at a few text edges (the glyphs are made a few a frame,
        // in an order a busy machine shifts, and sampled at other places of their page); a copy shifted, stale or
        // blended otherwise would change thousands of pixels of the background's gradient.
        int differing = 0, worst = 0;
        for (int y = 0; y < alone.Height; y++)
        {
            for (int x = 0; x < alone.Width; x++)
            {
                var (a, b) = (alone.At(x, y), every.At(x, y));
                if (a == b)
                    continue;
                worst = Math.Max(worst, Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue))));
                if (differing++ < 5)
                    _output.WriteLine($"({x}, {y}): drawn {a}, copied {b}");
            }
        }

        Assert.True(differing <= 32 && worst <= 1, $"{differing} pixels differ, by up to {worst} levels");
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
