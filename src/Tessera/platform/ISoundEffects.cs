namespace Tessera.Platform;

/// <summary>The short sounds of the game.</summary>
public enum SoundCue
{
    PickUp,
    Drop,
    Refused,
    Light,
    Combo,
    NewBest,
    Button,
}

/// <summary>
/// Plays the game's sounds. A platform without an audio device plays nothing; playing never fails and never
/// allocates, so the frame loop may call it freely.
/// </summary>
public interface ISoundEffects
{
    /// <summary>Plays a cue. <paramref name="step"/> raises the pitch of a light by that many steps (the lights of one clear rise).</summary>
    void Play(SoundCue cue, int step = 0);

    bool Muted { get; set; }
}

/// <summary>Plays nothing: tests, headless runs and machines without audio.</summary>
public sealed class SilentSound : ISoundEffects
{
    public void Play(SoundCue cue, int step = 0)
    {
    }

    public bool Muted { get; set; }
}
