namespace Tessera.Engine;

/// <summary>What a sequence step yields: a wait of some seconds, or of exactly one frame.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool oneFrame)
    {
        SecondsToWait = seconds;
        IsOneFrame = oneFrame;
    }

    public float SecondsToWait { get; }
    public bool IsOneFrame { get; }

    public static Wait Seconds(float seconds) => new(seconds, false);

    public static Wait NextFrame => new(0f, true);
}
