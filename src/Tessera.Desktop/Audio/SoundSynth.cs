using Tessera.Platform;

namespace Tessera.Desktop.Audio;

/// <summary>
/// The game's sounds, made at start-up from a few sines and a little noise: soft, short (under 0.3 s), with a
/// gentle attack and a decay to silence so none clicks. 16-bit mono PCM at <see cref="SampleRate"/>.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Notes the lights of one clear climb through: a major pentatonic scale from C6, two octaves and more.</summary>
    public const int LightNotes = 12;

    private static readonly int[] Pentatonic = [0, 2, 4, 7, 9];

    /// <summary>The samples of a cue, -1 to 1; for <see cref="SoundCue.Light"/>, of the light on step <paramref name="step"/>.</summary>
    public static float[] Samples(SoundCue cue, int step = 0) => cue switch
    {
        // A wooden tick: a short knock, bright.
        SoundCue.PickUp => Knock(0.06f, 1250f, 0.42f),
        // The tock of a piece set down, a little lower and fuller.
        SoundCue.Drop => Knock(0.09f, 720f, 0.5f),
        // A low, soft thud that falls in pitch.
        SoundCue.Refused => Thud(0.18f, 150f, 90f, 0.5f),
        SoundCue.Light => Bell(0.15f, LightFrequency(step), 0.3f),
        // A warm major chord.
        SoundCue.Combo => Chord(0.28f, [523.25f, 659.26f, 783.99f], 0.36f),
        // A rising arpeggio, the last note held.
        SoundCue.NewBest => Arpeggio(0.29f, [523.25f, 659.26f, 783.99f, 1046.5f], 0.34f),
        _ => Knock(0.04f, 900f, 0.3f),
    };

    /// <summary>The pitch of the light on a step of a clear: up the scale, holding at the top.</summary>
    public static float LightFrequency(int step)
    {
        int degree = Math.Clamp(step, 0, LightNotes - 1);
        int semitones = (degree / Pentatonic.Length * 12) + Pentatonic[degree % Pentatonic.Length];
        return 1046.5f * MathF.Pow(2f, semitones / 12f);
    }

    /// <summary>Little-endian 16-bit PCM, as MonoGame's SoundEffect and a WAV file take it.</summary>
    public static byte[] Pcm16(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short v = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            bytes[2 * i] = (byte)(v & 0xFF);
            bytes[(2 * i) + 1] = (byte)((v >> 8) & 0xFF);
        }

        return bytes;
    }

    /// <summary>A WAV file of the samples, for measuring a sound with the usual tools.</summary>
    public static void WriteWav(Stream into, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(into);
        var pcm = Pcm16(samples);
        using var w = new BinaryWriter(into, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
    }

    private static int Length(float seconds) => (int)(seconds * SampleRate);

    /// <summary>Rises over a few milliseconds and decays exponentially, reaching silence at the end.</summary>
    private static float Envelope(int i, int n, float attack, float decay)
    {
        float t = i / (float)SampleRate;
        float rise = t < attack ? t / attack : 1f;
        float fall = MathF.Exp(-t / decay);
        // A short linear tail makes the last sample exactly silent.
        float tail = Math.Min(1f, (n - 1 - i) / (0.004f * SampleRate));
        return rise * fall * tail;
    }

    private static float[] Knock(float seconds, float frequency, float level)
    {
        int n = Length(seconds);
        var s = new float[n];
        uint noise = 0x9E3779B9u;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            float white = (noise / (float)uint.MaxValue) - 0.5f;
            float body = MathF.Sin(2f * MathF.PI * frequency * t) + (0.35f * MathF.Sin(2f * MathF.PI * frequency * 2.7f * t));
            float click = white * MathF.Exp(-t / 0.003f);
            s[i] = level * Envelope(i, n, 0.0015f, seconds / 4f) * ((0.75f * body) + click);
        }

        return s;
    }

    private static float[] Thud(float seconds, float from, float to, float level)
    {
        int n = Length(seconds);
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            float frequency = from + ((to - from) * u);
            phase += 2f * MathF.PI * frequency / SampleRate;
            s[i] = level * Envelope(i, n, 0.006f, seconds / 3f) * (MathF.Sin(phase) + (0.2f * MathF.Sin(2f * phase)));
        }

        return s;
    }

    private static float[] Bell(float seconds, float frequency, float level)
    {
        int n = Length(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(2f * MathF.PI * frequency * t) + (0.25f * MathF.Sin(2f * MathF.PI * frequency * 2f * t));
            s[i] = level * Envelope(i, n, 0.003f, seconds / 3f) * tone;
        }

        return s;
    }

    private static float[] Chord(float seconds, float[] frequencies, float level)
    {
        int n = Length(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float sum = 0f;
            foreach (var f in frequencies)
            {
                sum += MathF.Sin(2f * MathF.PI * f * t) + (0.15f * MathF.Sin(2f * MathF.PI * f * 2f * t));
            }

            s[i] = level * Envelope(i, n, 0.012f, seconds / 2.5f) * sum / frequencies.Length;
        }

        return s;
    }

    private static float[] Arpeggio(float seconds, float[] frequencies, float level)
    {
        int n = Length(seconds);
        var s = new float[n];
        int step = n / (frequencies.Length + 1);
        for (int k = 0; k < frequencies.Length; k++)
        {
            int start = k * step;
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float tone = MathF.Sin(2f * MathF.PI * frequencies[k] * t);
                s[i] += level * Envelope(i - start, n - start, 0.004f, 0.09f) * tone / 2f;
            }
        }

        return s;
    }
}
