using System.Diagnostics;

namespace Tessera.Desktop.Window;

/// <summary>
/// Sleeps through the rest of a frame that will not be drawn. MonoGame's fixed-step loop sleeps in 1 ms naps only
/// while more than 2 ms remain and spins through the rest, which an idle window would pay every frame; sleeping
/// just past the frame's due time lets the next update start at once instead.
/// </summary>
public sealed class IdlePacer
{
    private static readonly TimeSpan Overshoot = TimeSpan.FromMilliseconds(0.5);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _updateStarted;

    public void UpdateStarted() => _updateStarted = _clock.Elapsed;

    /// <summary>Called after an update whose frame is skipped: sleeps until the next frame is due.</summary>
    public void SleepUntilNextFrame(TimeSpan frame)
    {
        var wait = _updateStarted + frame + Overshoot - _clock.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }
}
