using System.Numerics;
using Tessera.Board;
using Tessera.Content;
using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Ui;

/// <summary>
/// The mode selector wheel: five mode icons on a circle, the current one at the bottom in the selected tint.
/// A switch turns the disc 72 degrees clockwise while every icon turns back and stays upright.
/// </summary>
public sealed class GameModeScript : Behaviour, IStartStep, IFrameStep
{
    public static readonly Rgba8 SelectedTint = Palette.Lime;
    public static readonly Rgba8 IdleTint = Palette.Amber;

    public SceneObject[] backgroundIcon = [];
    public SceneObject[] icons = [];
    public SceneObject[] iconImage = [];
    public SceneObject rotateObj = null!;
    public float x;
    public float y;
    public float r;
    public bool revers;
    public int reversInt = 2;
    public int countRev = 72;
    public float test;
    private GameManager? _manager;

    private GameManager Manager => _manager ??= FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("No game manager.");

    public void Start()
    {
        r = Owner.Width * 0.5f;
        for (int i = 0; i < BoardModes.Count; i++)
        {
            float a = (270f + 72f * i) * 3.1415927f / 180f;
            x = r * MathF.Cos(a);
            y = r * MathF.Sin(a);
            icons[i].LocalPosition = new Vector2(x, y);
        }
        StartSequence(StartRevers());
    }

    private IEnumerator<Wait> StartRevers()
    {
        yield return Wait.Seconds(0.2f);
        int mode = Manager.gameMode;
        rotateObj.Turn += -72f * mode;
        for (int i = 0; i < BoardModes.Count; i++)
            icons[i].Turn += 72f * mode;
        Tint(mode, SelectedTint);
    }

    public void FrameStep()
    {
        if (countRev >= 72)
            return;
        Turn(reversInt * _steps);
        countRev += reversInt * _steps;
        if (countRev == 72)
            Tint(Manager.gameMode, SelectedTint);
    }

    /// <summary>How many icons the turn under way passes: it turns that many times as fast, so any turn lasts as long.</summary>
    private int _steps = 1;

    /// <summary>Starts a turn towards the next mode; the mode being left goes back to the idle tint at once.</summary>
    public void NewRevers() => NewRevers(1);

    /// <summary>Starts a turn that brings the icon <paramref name="steps"/> places on (1 to 4) to the bottom.</summary>
    public void NewRevers(int steps)
    {
        // A turn still running is finished at once, so the wheel stays in step with the ring.
        if (countRev < 72)
            Turn(72 - countRev);
        _steps = Math.Clamp(steps, 1, 4);
        countRev = 72 - 72 * _steps;
        Tint(Manager.gameMode, IdleTint);
    }

    /// <summary>Turns the disc clockwise and every icon back by as much, so they stay upright.</summary>
    private void Turn(int degrees)
    {
        rotateObj.Turn -= degrees;
        for (int i = 0; i < BoardModes.Count; i++)
            icons[i].Turn += degrees;
    }

    /// <summary>The mode whose icon was clicked; scene data sets this as each icon's button.</summary>
    public void IconClicked(int mode) => Manager.SwitchGameMode(mode);

    /// <summary>A ring around each icon, shown on the selected one; scene data, may be empty.</summary>
    public SceneObject[] selectionRing = [];

    /// <summary>The selected icon stands larger than the rest.</summary>
    public const float SelectedScale = 1.22f;

    /// <summary>The selection shows by more than hue: the selected icon is larger and ringed.</summary>
    private void Mark(int mode, bool selected)
    {
        icons[mode].SetScale(selected ? SelectedScale : 1f);
        if ((uint)mode < (uint)selectionRing.Length)
            selectionRing[mode].ActiveSelf = selected;
    }

    private void Tint(int mode, Rgba8 tint)
    {
        Mark(mode, tint == SelectedTint);
        if (backgroundIcon[mode].Image != null)
            backgroundIcon[mode].Image!.Tint = tint;
        if (iconImage[mode].Image != null)
            iconImage[mode].Image!.Tint = tint;
    }
}
