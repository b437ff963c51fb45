using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using Tessera.Host.Audio;
using Tessera.Platform;

namespace Tessera.Desktop.Audio;

/// <summary>The synthesized sounds as MonoGame sound effects, one per cue and one per note of the lights.</summary>
internal sealed class MonoGameSoundBank : ISoundBank
{
    private readonly SoundEffect[] _cues;
    private readonly SoundEffect[] _lights;

    public MonoGameSoundBank()
    {
        var cues = Enum.GetValues<SoundCue>();
        _cues = new SoundEffect[cues.Length];
        _lights = new SoundEffect[SoundSynth.LightNotes];
        try
        {
            foreach (var cue in cues)
            {
                _cues[(int)cue] = Make(SoundSynth.Samples(cue));
            }

            for (int i = 0; i < _lights.Length; i++)
            {
                _lights[i] = Make(SoundSynth.Samples(SoundCue.Light, i));
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Play(SoundCue cue, int step, float volume)
    {
        var effect = cue == SoundCue.Light ? _lights[Math.Clamp(step, 0, _lights.Length - 1)] : _cues[(int)cue];
        try
        {
            // Fire and forget: MonoGame reuses its stopped voices, so a sound costs no allocation once they exist.
            effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (InstancePlayLimitException)
        {
            // Too many voices at once (a long clear): this one is skipped.
        }
    }

    public void Dispose()
    {
        foreach (var e in _cues)
        {
            e?.Dispose();
        }

        foreach (var e in _lights)
        {
            e?.Dispose();
        }
    }

    /// <summary>Kept apart so that a run that never opens audio never loads MonoGame's audio types.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static ISoundBank Create() => new MonoGameSoundBank();

    private static SoundEffect Make(float[] samples) => new(SoundSynth.Pcm16(samples), SoundSynth.SampleRate, AudioChannels.Mono);
}
