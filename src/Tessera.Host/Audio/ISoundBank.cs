using Tessera.Platform;

namespace Tessera.Host.Audio;

/// <summary>The made sounds on an audio library, played fire-and-forget.</summary>
public interface ISoundBank : IDisposable
{
    /// <summary>Plays a cue (for the lights, the note of its step) at a volume from 0 to 1.</summary>
    void Play(SoundCue cue, int step, float volume);
}
