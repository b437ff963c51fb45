namespace Tessera.Desktop.Pictures;

/// <summary>
/// The pixel sizes pictures are rasterized at: half-octave steps (16, 24, 32, 48, 64, 96, ...), so a picture is
/// at most half again as large as the window needs and a resize redraws it only when it crosses a step.
/// </summary>
public static class PictureSteps
{
    public const int Smallest = 16;
    public const int Largest = 4096;

    /// <summary>Room for the grow and pop animations (up to about 1.2 times an object's size).</summary>
    public const float GrowMargin = 1.25f;

    /// <summary>The step for an object of <paramref name="canvasSide"/> units (its longer side) drawn at <paramref name="pixelsPerUnit"/>.</summary>
    /// <param name="fullWindow">Full-window art, which never grows, needs no margin.</param>
    public static int SideFor(float canvasSide, float pixelsPerUnit, bool fullWindow = false)
    {
        var wanted = canvasSide * pixelsPerUnit * (fullWindow ? 1f : GrowMargin);
        var step = Smallest;
        while (step < Largest && step < wanted)
        {
            step = Next(step);
        }

        return step;
    }

    private static int Next(int step)
    {
        // 16 -> 24 -> 32 -> 48 -> 64: a power of two, then one and a half of it.
        var power = 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)step));
        return step == power ? power + (power / 2) : power * 2;
    }
}
