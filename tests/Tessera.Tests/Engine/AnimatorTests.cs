/*
 * Checks how an Animator plays clips onto a SceneObject, by stepping a headless host at 60 frames
 * a second and reading the object back. The constructor gives each test a fresh object with a
 * tinted image; Attach then installs an animator with an entry clip. Tests drive it only through
 * SetTrigger, Enabled and the object's activity, and the results appear only after the host steps.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests.Engine;

public sealed class AnimatorTests
{
    private static readonly Rgba8 Tint = new(10, 20, 30, 40);

    private static readonly AnimationClip Idle = new("Idle", 0f, false, new Track(AnimatedProperty.Scale, new Key(0f, 1f)));

    /// <summary>
    /// Lasts 0.1 s, which is 6 frames, so step counts below are chosen against 6.
    /// </summary>
    private static readonly AnimationClip Pop = new("Pop", 0.1f, false, new Track(AnimatedProperty.Scale, new Key(0f, 1f), new Key(0.1f, 2f)));

    private readonly HeadlessHost _host = EngineKit.NewHost();
    private readonly SceneObject _obj;

    public AnimatorTests()
    {
        _obj = _host.Scene.Create("Animated");
        _obj.Image = new ImagePart { Tint = Tint };
    }

    /// <summary>
    /// The entry clip is put at the front of the list, so callers pass only the additional clips.
    /// </summary>
    private Animator Attach(AnimationClip entry, params AnimationClip[] clips)
    {
        _obj.Animator = new Animator(entry, [entry, .. clips]);
        return _obj.Animator;
    }

    /// <summary>Steps until the frame of that index has run.</summary>
    private void StepThrough(long frame) => _host.Step((int)(frame - _host.Clock.Frame));

    /// <summary>
    /// Expected values are linear in frame / 60: frame 3 is 0.05 s, so alpha is 0.05 / 0.2 = 0.25
    /// and x is 0.05 * 600 = 30. Frame 90 lies past the 1 s clip and still reads the last key.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(3, 0.25f, 30f)]
    [InlineData(6, 0.5f, 60f)]
    [InlineData(9, 0.75f, 90f)]
    [InlineData(12, 1f, 120f)]
    [InlineData(45, 1f, 450f)]
    [InlineData(60, 1f, 600f)]
    [InlineData(90, 1f, 600f)]
    public void Tracks_read_their_value_at_the_frame_time(long frame, float alpha, float x)
    {
        Attach(new AnimationClip("FadeIn", 1f, false,
            new Track(AnimatedProperty.Alpha, new Key(0f, 0f), new Key(0.2f, 1f)),
            new Track(AnimatedProperty.PositionX, new Key(0f, 0f), new Key(1f, 600f))));

        StepThrough(frame);

        // Alpha is stored in 0..255, so one unit of slack absorbs the rounding.
        Assert.InRange(_obj.Image!.Tint.A, alpha * 255f - 1f, alpha * 255f + 1f);
        Assert.Equal(x, _obj.LocalPosition.X, 1e-3f);
    }

    /// <summary>
    /// The period is 30 frames. Frame 30 reads the first key, 0, and not the last, 300; frame 36015
    /// is 1200 periods plus 15 frames, which shows that no drift builds up.
    /// </summary>
    [Theory]
    [InlineData(15, 150f)]
    [InlineData(30, 0f)]
    [InlineData(45, 150f)]
    [InlineData(60, 0f)]
    [InlineData(36000, 0f)]
    [InlineData(36015, 150f)]
    public void Looping_clip_restarts_on_its_period(long frame, float x)
    {
        Attach(new AnimationClip("Sway", 0.5f, true, new Track(AnimatedProperty.PositionX, new Key(0f, 0f), new Key(0.5f, 300f))));

        StepThrough(frame);

        Assert.Equal(x, _obj.LocalPosition.X, 1e-2f);
    }

    [Fact]
    public void Trigger_switches_clip_which_holds_its_last_values()
    {
        var animator = Attach(Idle, Pop);
        _obj.LocalPosition = new Vector2(7, 8);
        _obj.Turn = 15;
        _host.Step(2);

        animator.SetTrigger("Pop");
        _host.Step();
        Assert.Same(Pop, animator.Current);
        // The frame that takes the trigger plays the new clip at time 0, so scale is still 1; six
        // more frames reach the key at 0.1 s.
        Assert.Equal(1f, _obj.LocalScale.X);

        _host.Step(6);
        Assert.Equal(Vector2.One * 2f, _obj.LocalScale);

        // An unknown name leaves the current clip in place, and properties without a track keep
        // the values set by hand.
        animator.SetTrigger("NoSuchClip");
        _host.Step(30);
        Assert.Same(Pop, animator.Current);
        Assert.Equal(Vector2.One * 2f, _obj.LocalScale);
        Assert.Equal(Tint, _obj.Image!.Tint);
        Assert.Equal(new Vector2(7, 8), _obj.LocalPosition);
        Assert.Equal(15f, _obj.Turn);
    }

    [Fact]
    public void Disabled_animator_writes_nothing()
    {
        var animator = Attach(Idle, Pop);
        animator.SetTrigger("Pop");
        _host.Step(3);

        animator.Enabled = false;
        _obj.SetScale(5f);
        // Ten frames would carry Pop to its end, so any write would replace the 5.
        _host.Step(10);

        Assert.Equal(Vector2.One * 5f, _obj.LocalScale);
    }

    [Fact]
    public void Reactivated_object_returns_to_the_entry_clip()
    {
        var animator = Attach(Idle, Pop);
        animator.SetTrigger("Pop");
        _host.Step(10);
        Assert.Equal(Vector2.One * 2f, _obj.LocalScale);

        // The step between the two changes lets a frame run while the object is inactive. Idle's
        // single scale key then overwrites the 2 left by Pop.
        _obj.ActiveSelf = false;
        _host.Step();
        _obj.ActiveSelf = true;
        _host.Step();

        Assert.Same(Idle, animator.Current);
        Assert.Equal(Vector2.One, _obj.LocalScale);
    }
}
