using Tessera.Host.Settings;
using Tessera.Platform;

namespace Tessera.Host.Audio;

/// <summary>
/// The game's sounds on the desktop. On or off and the volume are the player's settings (the card and the mute
/// toggle share them); the sounds themselves are made once the window opens. Without an audio device the game
/// plays silently after one log line; a headless run never opens audio at all.
/// </summary>
public sealed class DesktopSound : ISoundEffects, IDisposable
{
    private readonly PlayerSettings _settings;
    private readonly Action<string> _log;
    private ISoundBank? _bank;
    private bool _opened;

    public DesktopSound(PlayerSettings settings, Action<string> log)
    {
        _settings = settings;
        _log = log;
    }

    public bool Muted
    {
        get => !_settings.Sound;
        set => _settings.Sound = !value;
    }

    /// <summary>The sounds are made and an audio device answered.</summary>
    public bool Audible => _bank is not null;

    public void Play(SoundCue cue, int step = 0)
    {
        if (_bank is null || !_settings.Sound || _settings.Volume <= 0)
        {
            return;
        }

        _bank.Play(cue, step, _settings.Volume / (float)PlayerSettings.VolumeSteps);
    }

    /// <summary>Makes the sounds; called once by the window. A machine with no audio device logs one line and stays silent.</summary>
    /// <param name="makeBank">Makes the sounds on the window's audio library; not called without an audio device.</param>
    public void Open(Func<ISoundBank> makeBank)
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        if (!AudioDevices.Likely())
        {
            // Asking OpenAL anyway would only fill standard error with the sound library's own complaints.
            _log("sound: no audio device found; the game plays silently");
            return;
        }

        try
        {
            _bank = makeBank();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // MonoGame reports a missing device as NoAudioHardwareException, a missing OpenAL as a load or type
            // initialisation failure; all mean the same here.
            _log($"sound: no audio device ({e.GetType().Name}: {e.Message}); the game plays silently");
        }
    }

    public void Dispose() => _bank?.Dispose();
}
