namespace Tessera.Engine;

/// <summary>
/// The one game clock: frame k is at time k / <see cref="FramesPerSecond"/>. Time is derived from the frame
/// count rather than summed, so waits resolve to exact frames however long a run lasts.
/// </summary>
public sealed class FrameClock
{
    public FrameClock(int framesPerSecond = 60)
    {
        if (framesPerSecond <= 0)
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        FramesPerSecond = framesPerSecond;
        Frame = -1;
    }

    public int FramesPerSecond { get; }

    /// <summary>Index of the frame being run; -1 before the first.</summary>
    public long Frame { get; private set; }

    public double Time => Math.Max(Frame, 0) / (double)FramesPerSecond;

    public float DeltaTime => 1f / FramesPerSecond;

    internal void Advance() => Frame++;

    /// <summary>Frames a wait of <paramref name="seconds"/> spans: the first frame at or after the target time.</summary>
    public int FramesFor(float seconds)
    {
        // The tolerance absorbs float noise in the seconds (0.2f is slightly above 0.2) without skipping a frame.
        // That noise grows with the value (64.05f is 2e-4 frames above 64.05 s), so the tolerance grows with it.
        double frames = seconds * (double)FramesPerSecond;
        double tolerance = Math.Max(1e-4, Math.Abs(frames) * 1e-6);
        return (int)Math.Max(1, Math.Ceiling(frames - tolerance));
    }
}
