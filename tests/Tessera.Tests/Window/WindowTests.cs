/*
 * Takes a screenshot at a chosen window size through WindowRun and judges single pixels of it, so
 * no reference image is needed. Each test first asks HasDisplay and returns before the screenshot
 * if there is none.
 */
using SkiaSharp;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>The real executable in a real window: what it draws reaches the screenshot.</summary>
public sealed class WindowTests
{
    private readonly ITestOutputHelper _output;

    public WindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void Screenshot_has_the_window_size_and_the_background_under_the_board()
    {
        if (!WindowRun.HasDisplay(_output))
        {
            return;
        }

        var shot = WindowRun.Screenshot(60, "--size", "540x960");

        Assert.Equal(540, shot.Width);
        Assert.Equal(960, shot.Height);
        var centre = shot.At(270, 480);
        Assert.True(Brightness(centre) > 20, $"the centre pixel is {centre}, nearly black: nothing was drawn");
    }

    [WindowFact]
    public void Letterbox_bars_continue_the_background_without_a_seam()
    {
        if (!WindowRun.HasDisplay(_output))
        {
            return;
        }

        // A portrait window wider than the canvas puts bars left and right of it.
        var shot = WindowRun.Screenshot(30, "--size", "800x900");
        var viewport = shot.Viewport;
        // Proves there is a left bar before sampling it; without one, both samples below could
        // fall on the canvas and the comparison would prove nothing.
        Assert.True(viewport.X > 100, $"expected side bars, got the canvas at x {viewport.X}");

        var y = shot.Height / 2;
        var bar = shot.At(viewport.X / 2, y);
        var edge = shot.At(viewport.X + 1, y);
        Assert.True(Brightness(bar) > 20, $"the bar pixel is {bar}, nearly black: the background does not continue");
        // Distance sums three channels, so 24 allows a drift of 8 in each.
        Assert.True(Distance(bar, edge) <= 24, $"the bar {bar} and the canvas edge {edge} differ: a visible seam");
    }

    /// <summary>
    /// Takes the strongest channel, not an average, so a dark but saturated background such as (0,
    /// 0, 40) scores 40 and passes the limit of 20.
    /// </summary>
    private static int Brightness(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue));

    private static int Distance(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
}
