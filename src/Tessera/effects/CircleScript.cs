using System.Numerics;
using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Effects;

/// <summary>The ring at the cup when a light arrives: grows with accelerating steps, fades once past 1.1.</summary>
public sealed class CircleScript : Behaviour, IWakeStep, IStartStep, IFrameStep
{
    /// <summary>The ring grows until its scale reaches this (the last step overshoots it a little).</summary>
    public const float LargestScale = 1.3f;

    private RestartableRoutine? _grow;
    private RestartableRoutine? _fade;
    private float _g;
    private bool _fadeStarted;
    private float _alpha;

    public void Wake()
    {
        // Each copy makes its own as it joins the scene (a copy of the template never shares them), so a ring made
        // ahead allocates nothing when it first shows.
        _grow = new RestartableRoutine(GrowStep);
        _fade = new RestartableRoutine(FadeStep);
    }

    public void Start() => StartSequence(_grow!.Restart());

    public void FrameStep()
    {
    }

    /// <summary>Growth: the scale steps by 0.001, 0.002, ... every 0.03 s until 1.3, and starts the fade at 1.1.</summary>
    private Wait? GrowStep(int step)
    {
        if (step == 0)
        {
            _g = 0f;
            _fadeStarted = false;
        }
        else if (Owner.LocalScale.X >= 1.1f && !_fadeStarted)
        {
            _fadeStarted = true;
            StartSequence(_fade!.Restart());
        }
        if (Owner.LocalScale.X >= LargestScale)
            return null;
        _g += 0.001f;
        var s = Owner.LocalScale;
        Owner.LocalScale = new Vector2(s.X + _g, s.Y + _g);
        return Wait.Seconds(0.03f);
    }

    /// <summary>Fade: the tint's alpha falls by 0.1 every 0.01 s; the ring is put away when it is gone.</summary>
    private Wait? FadeStep(int step)
    {
        var image = Owner.Image!;
        if (step == 0)
            _alpha = image.Tint.A / 255f;
        if (!(_alpha > 0f))
        {
            var manager = Scene.FindObjectOfType<GameManager>();
            if (manager != null)
                manager.Effects.Circles.Return(Owner);
            else
                Scene.Destroy(Owner);
            return null;
        }
        _alpha -= 0.1f;
        image.Tint = image.Tint.WithAlpha((byte)Math.Clamp(MathF.Round(_alpha * 255f), 0f, 255f));
        return Wait.Seconds(0.01f);
    }
}
