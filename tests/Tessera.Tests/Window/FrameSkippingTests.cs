using Tessera.Desktop.Window;
using Tessera.Host.Diagnostics;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>Skipping unchanged frames shows what drawing every frame shows.</summary>
public sealed class FrameSkippingTests
{
    private readonly ITestOutputHelper _output;

    public FrameSkippingTests(ITestOutputHelper output) => _output = output;

    [WindowTheory]
    // A board played by the built-in player, caught mid-game (drags, clears, lights and the cup's rings).
    [InlineData(420, true, "--mode", "3", "--autoplay", "--size", "540x960")]
    // An idle board in a letterboxed window, long after its deal settled: most frames are skipped.
    [InlineData(400, false, "--mode", "1", "--size", "960x540")]
    // A rhombus board just as its pieces are dealt and the texts pop in.
    [InlineData(40, true, "--mode", "4", "--autoplay", "--size", "540x960")]
    public void The_last_shown_frame_is_the_same_with_and_without_skipping(int frames, bool busy, params string[] args)
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        string[] all = [.. args, "--seed", "11"];
        var skipping = WindowRun.Screenshot(frames, all, consented: true, Environment(FrameSkipping.ChangedFrames));
        var everyFrame = WindowRun.Screenshot(frames, all, consented: true, Environment(FrameSkipping.EveryFrame));

        var (drawn, stepped) = DrawnFrames(skipping.Log);
        _output.WriteLine($"skipping: {drawn} of {stepped} frames drawn; every frame: {DrawnFrames(everyFrame.Log)}");
        Assert.True(drawn < stepped, "no frame was skipped, so nothing was compared");
        if (!busy)
            Assert.True(drawn * 2 < stepped, $"an idle board drew {drawn} of {stepped} frames");

        Assert.Equal((everyFrame.Width, everyFrame.Height), (skipping.Width, skipping.Height));
        // Glyphs are packed into their atlas in the order frames first draw them, so a text's edge may be filtered
        // from a different neighbour: a level of difference there is that, not a frame shown wrong.
        int differing = 0, nearly = 0;
        for (int y = 0; y < skipping.Height; y++)
        {
            for (int x = 0; x < skipping.Width; x++)
            {
                var (a, b) = (skipping.At(x, y), everyFrame.At(x, y));
                if (a == b)
                    continue;
                if (Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue))) <= 1)
                {
                    nearly++;
                    continue;
                }
                if (differing++ < 5)
                    _output.WriteLine($"({x}, {y}): skipping {a}, every frame {b}");
            }
        }
        _output.WriteLine($"{nearly} pixels a level apart");
        Assert.True(differing == 0 && nearly <= 32, $"{differing} pixels differ, {nearly} by one level");
    }

    private static Dictionary<string, string?> Environment(string drawFrames) => new()
    {
        [FrameSkipping.DrawFramesVariable] = drawFrames,
        [StartupTiming.Variable] = "1",
    };

    private static (long Drawn, long Stepped) DrawnFrames(string log)
    {
        var line = log.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith(StartupTiming.DrawnFramesPrefix, StringComparison.Ordinal));
        Assert.True(line != null, "tessera did not say how many frames it drew: " + log);
        var parts = line[StartupTiming.DrawnFramesPrefix.Length..].Split(" of ");
        return (long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_frame_is_skipped_only_while_nothing_it_shows_has_changed()
    {
        var skipping = new FrameSkipping(drawEveryFrame: false, refreshNowAndThen: true);
        Assert.False(skipping.Unchanged(1, 1, 540, 960));

        skipping.Drawn(1, 1, 540, 960);
        Assert.True(skipping.Unchanged(1, 1, 540, 960));
        Assert.False(skipping.Unchanged(2, 1, 540, 960));
        Assert.False(skipping.Unchanged(1, 2, 540, 960));
        Assert.False(skipping.Unchanged(1, 1, 600, 960));
        Assert.False(skipping.Unchanged(1, 1, 540, 900));

        // A window left unchanged is drawn again now and then, in case it was covered and uncovered.
        for (int i = 0; i < FrameSkipping.RefreshFrames - 1; i++)
            skipping.Skipped();
        Assert.True(skipping.Unchanged(1, 1, 540, 960));
        skipping.Skipped();
        Assert.False(skipping.Unchanged(1, 1, 540, 960));

        // Where SDL tells when the window was uncovered, an unchanged window waits for that instead.
        var told = new FrameSkipping(drawEveryFrame: false, refreshNowAndThen: false);
        told.Drawn(1, 1, 540, 960);
        for (int i = 0; i < FrameSkipping.RefreshFrames * 10; i++)
            told.Skipped();
        Assert.True(told.Unchanged(1, 1, 540, 960));
        told.Lost();
        Assert.False(told.Unchanged(1, 1, 540, 960));

        var every = new FrameSkipping(drawEveryFrame: true, refreshNowAndThen: true);
        every.Drawn(1, 1, 540, 960);
        Assert.False(every.Unchanged(1, 1, 540, 960));
    }
}
