using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Ui;

/// <summary>
/// The small speaker control and the key M: sound on or off, remembered under the store's key "Sound" (the
/// settings card keeps the same value). The picture follows the state, whoever changed it.
/// </summary>
public sealed class SoundButtonScript : Behaviour, IStartStep, IFrameStep, IKeyHandler
{
    public const string SoundKey = "Sound";

    public Picture on = null!;
    public Picture off = null!;

    private GameManager? _manager;

    public void Start()
    {
        _manager = FindObjectOfType<GameManager>();
        var platform = _manager?.Platform;
        if (platform == null)
            return;
        // A value other than these two is left alone: the sound keeps the state it has.
        var stored = platform.Store.Get(SoundKey);
        if (stored == "false")
            platform.Sound.Muted = true;
        else if (stored == "true")
            platform.Sound.Muted = false;
        ShowState();
    }

    public void KeyDown(GameKey key)
    {
        // Through the control's own press path, so a panel over it keeps the key from it as it keeps a click.
        if (key == GameKey.M)
            Scene.Click(Owner);
    }

    /// <summary>Sound on or off, stored at once.</summary>
    public void Toggle()
    {
        var platform = _manager?.Platform;
        if (platform == null)
            return;
        var sound = platform.Sound;
        sound.Muted = !sound.Muted;
        platform.Store.Set(SoundKey, sound.Muted ? "false" : "true");
        if (!sound.Muted)
            sound.Play(Platform.SoundCue.Button);
        ShowState();
    }

    public void FrameStep() => ShowState();

    private void ShowState()
    {
        var image = Owner.Image;
        var platform = _manager?.Platform;
        if (image == null || platform == null)
            return;
        var picture = platform.Sound.Muted ? off : on;
        if (!ReferenceEquals(image.Picture, picture))
            image.Picture = picture;
    }
}
