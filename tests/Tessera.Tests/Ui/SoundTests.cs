/*
 * Checks the game's sounds at three levels: which cues a move or click sends, how the mute setting
 * is kept, and the samples the synthesiser makes. Game tests hand a RecordingSound to the harness
 * in place of real audio and compare the recorded cues and steps. The mute tests keep the setting
 * in a MemoryStore, where the stored value says whether sound is on, the opposite of Muted. The
 * last tests need no game: they use DesktopSound and SoundSynth directly.
 */
using Tessera.Board;
using Tessera.Desktop.Audio;
using Tessera.Engine;
using Tessera.Host.Audio;
using Tessera.Platform;
using Tessera.Tests.Game;
using Tessera.Ui;

namespace Tessera.Tests.Ui;

/// <summary>Hears what the game plays, in order, with the step of each light.</summary>
public sealed class RecordingSound : ISoundEffects
{
    public List<(SoundCue Cue, int Step)> Played { get; } = new();
    public bool Muted { get; set; }

    public void Play(SoundCue cue, int step = 0)
    {
        // A muted cue is dropped instead of recorded, so an empty list after a click shows that
        // muting worked.
        if (!Muted)
            Played.Add((cue, step));
    }
}

/// <summary>The game's sounds: which move makes which, the mute toggle and what it remembers, and the sounds themselves.</summary>
public sealed class SoundTests
{
    [Fact]
    public void Every_answer_has_its_sound_and_the_lights_of_a_clear_rise()
    {
        var sound = new RecordingSound();
        var game = new GameHarness(mode: BoardModes.Block, sound: sound).Settled();
        var m = game.Manager;

        // A drop that does not fit: picked up, then refused.
        game.Host.Press(game.Host.ViewportOf(game.Piece(0).Owner.WorldPosition));
        game.Step();
        game.Host.DragTo(new System.Numerics.Vector2(540f, 1900f), 4);
        game.Host.ReleaseHere();
        Assert.Equal([SoundCue.PickUp, SoundCue.Refused], sound.Played.Select(p => p.Cue));

        // A row and a column through cell 55: a combo, twenty lights climbing the scale.
        sound.Played.Clear();
        var piece = game.PutPiece(0, game.SingleCellShape, color: 1);
        // Row 5 and column 5 without their crossing take 18 cells, so one cell dropped on 55
        // completes both lines. They share that cell and so cover 19 distinct cells, yet twenty
        // lights, ten a line, are expected.
        game.Occupy(Enumerable.Range(0, 100).Where(c => c != 55 && (c / 10 == 5 || c % 10 == 5)));
        game.DropPiece(0, 0, 55);
        game.Host.StepSeconds(6f);
        var cues = sound.Played.Select(p => p.Cue).ToList();
        Assert.Equal([SoundCue.PickUp, SoundCue.Drop], cues.Take(2));
        Assert.Single(cues, SoundCue.Combo);
        var lights = sound.Played.Where(p => p.Cue == SoundCue.Light).Select(p => p.Step).ToList();
        Assert.Equal(Enumerable.Range(0, 20), lights);

        // The buttons click.
        sound.Played.Clear();
        game.Click(m.newFigureZoneButton);
        Assert.Equal(SoundCue.Button, sound.Played[0].Cue);
    }

    /// <summary>
    /// Pairs a stored text with the Muted value expected after start: the text tells whether sound
    /// is on, so "false" gives true.
    /// </summary>
    public static TheoryData<string?, bool> Stored => new()
    {
        { null, false },
        { "true", false },
        { "false", true },
        // A damaged value is left alone: the sound keeps its default.
        { "off", false },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void The_stored_sound_setting_is_read_at_start(string? stored, bool muted)
    {
        var store = new MemoryStore();
        if (stored != null)
            store.Set(SoundButtonScript.SoundKey, stored);
        var sound = new RecordingSound();
        new GameHarness(store, mode: BoardModes.Block, sound: sound).Settled();
        Assert.Equal(muted, sound.Muted);
        // Starting must not rewrite the key: an absent value stays absent and a damaged one stays
        // as it was.
        Assert.Equal(stored, store.Get(SoundButtonScript.SoundKey));
    }

    [Fact]
    public void M_and_the_speaker_mute_and_the_next_run_remembers()
    {
        var store = new MemoryStore();
        var sound = new RecordingSound();
        var game = new GameHarness(store, mode: BoardModes.Block, sound: sound).Settled();
        var speaker = game.Scene.FindObjectOfType<SoundButtonScript>()!;

        game.Scene.Keyboard.Press(GameKey.M);
        game.Step();
        Assert.True(sound.Muted);
        Assert.Equal("false", store.Get(SoundButtonScript.SoundKey));
        Assert.Same(speaker.off, speaker.Owner.Image!.Picture);
        sound.Played.Clear();
        game.Click(game.Manager.newFigureZoneButton);
        Assert.Empty(sound.Played);

        var next = new RecordingSound();
        // The new run has its own recorder and shares the store alone, so Muted can come from
        // nowhere but the saved text.
        new GameHarness(store, mode: BoardModes.Block, sound: next).Settled();
        Assert.True(next.Muted);

        game.Click(speaker.Owner);
        Assert.False(sound.Muted);
        Assert.Equal("true", store.Get(SoundButtonScript.SoundKey));
        Assert.Same(speaker.on, speaker.Owner.Image!.Picture);
    }

    [Fact]
    public void M_under_the_consent_panel_is_kept_from_the_speaker_as_a_click_is()
    {
        var sound = new RecordingSound();
        var game = new GameHarness(new MemoryStore(), mode: BoardModes.Block, sound: sound, consented: false).Settled();
        Assert.True(game.Manager.PolicyPanelShown);

        game.Scene.Keyboard.Press(GameKey.M);
        game.Step();

        Assert.False(sound.Muted);
    }

    [Fact]
    public void The_desktop_sound_shares_the_settings_and_without_a_device_logs_one_line()
    {
        var settings = new Tessera.Host.Settings.PlayerSettings();
        var log = new List<string>();
        using var sound = new DesktopSound(settings, log.Add);
        // Muted and settings.Sound are opposite views of one value, tested in both directions:
        // writing one must show in the other.
        sound.Muted = true;
        Assert.False(settings.Sound);
        settings.Sound = true;
        Assert.False(sound.Muted);

        // The rest holds for a machine with no audio device, so it is skipped where one is likely.
        if (AudioDevices.Likely())
            return;
        // Opening twice must still give a single log line, and playing without a device must not
        // throw.
        sound.Open(MonoGameSoundBank.Create);
        sound.Open(MonoGameSoundBank.Create);
        sound.Play(SoundCue.Drop);
        Assert.False(sound.Audible);
        Assert.Single(log);
        Assert.StartsWith("sound: ", log[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SoundCue.PickUp)]
    [InlineData(SoundCue.Drop)]
    [InlineData(SoundCue.Refused)]
    [InlineData(SoundCue.Light)]
    [InlineData(SoundCue.Combo)]
    [InlineData(SoundCue.NewBest)]
    [InlineData(SoundCue.Button)]
    public void Each_sound_is_short_soft_and_starts_and_ends_in_silence(SoundCue cue)
    {
        var samples = SoundSynth.Samples(cue);
        float seconds = samples.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.02f, 0.3f);
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 0.6f);
        // A waveform that starts or stops far from zero is heard as a click; the end is held ten
        // times closer to zero than the start.
        Assert.True(MathF.Abs(samples[0]) < 0.02f && MathF.Abs(samples[^1]) < 0.002f, "no click at either end");

        // Kept as WAV files for measuring with the usual tools (sox, an editor) when a folder is named.
        var folder = Environment.GetEnvironmentVariable("TESSERA_KEEP_SOUNDS");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            using var file = File.Create(Path.Combine(folder, cue + ".wav"));
            SoundSynth.WriteWav(file, samples);
        }
    }

    [Fact]
    public void The_lights_climb_a_scale_and_hold_at_its_top()
    {
        var pitches = Enumerable.Range(0, SoundSynth.LightNotes + 3).Select(SoundSynth.LightFrequency).ToList();
        // A semitone is a factor of about 1.06, so the 5 per cent margin demands nearly that much
        // between neighbours.
        for (int i = 1; i < SoundSynth.LightNotes; i++)
            Assert.True(pitches[i] > pitches[i - 1] * 1.05f, $"step {i} is not a note higher");
        Assert.Equal(pitches[SoundSynth.LightNotes - 1], pitches[^1]);
        // The note is the sound's own pitch: count its rising zero crossings.
        var samples = SoundSynth.Samples(SoundCue.Light, 4);
        int crossings = 0;
        // A tone crosses zero upwards once a cycle, so crossings divided by seconds gives hertz:
        // 50 crossings in 0.1 s is 500 Hz. The 10 per cent tolerance allows for cut-off cycles at
        // the ends of so short a sound.
        for (int i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0f && samples[i] >= 0f)
                crossings++;
        }
        float measured = crossings / (samples.Length / (float)SoundSynth.SampleRate);
        Assert.InRange(measured, pitches[4] * 0.9f, pitches[4] * 1.1f);
    }
}
