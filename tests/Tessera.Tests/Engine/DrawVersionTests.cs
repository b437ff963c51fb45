/*
 * Checks Scene.DrawVersion, a number that must rise when the picture changes and stay put when it
 * does not. The constructor builds a parent and a child with an image and a text, then steps once
 * so that the setup is over before any test reads the version. The tests cover single changes,
 * repeated equal values, a finished animation and a template outside the scene.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests.Engine;

/// <summary>The scene says when what it draws has changed, so a host can skip a frame that would look the same.</summary>
public sealed class DrawVersionTests
{
    private readonly HeadlessHost _host = EngineKit.NewHost();
    private readonly SceneObject _parent;
    private readonly SceneObject _obj;

    public DrawVersionTests()
    {
        _parent = _host.Scene.Create("Parent");
        _obj = _host.Scene.Create("Shown", _parent);
        _obj.Size = new Vector2(10f, 10f);
        _obj.Image = new ImagePart { Picture = new Picture("a") };
        _obj.Text = new TextLabel { Text = "7" };
        _host.Step();
    }

    /// <summary>
    /// Each entry is one change applied to the child, and each value differs from what the
    /// constructor left, because setting an equal value would not raise the version. The actions
    /// take the object as a parameter since this static table cannot see the instance. A new drawn
    /// property needs an entry here.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Changes => new()
    {
        { "position", o => o.LocalPosition = new Vector2(1f, 0f) },
        { "drawn offset", o => o.DrawOffset = new Vector2(0f, 2f) },
        { "scale", o => o.SetScale(1.1f) },
        { "turn", o => o.Turn = 90f },
        { "width", o => o.Width = 11f },
        { "height", o => o.Height = 11f },
        { "pivot", o => o.Pivot = Vector2.Zero },
        { "anchor", o => o.Anchor = Vector2.One },
        { "fill parent", o => o.FillParent = true },
        { "activity", o => o.ActiveSelf = false },
        { "activity of the parent", o => o.Parent!.ActiveSelf = false },
        { "tint", o => o.Image!.Tint = new Rgba8(1, 2, 3, 4) },
        { "picture", o => o.Image!.Picture = new Picture("b") },
        { "blend", o => o.Image!.Additive = true },
        { "window cover", o => o.Image!.CoversWindow = true },
        { "image removed", o => o.Image = null },
        { "text", o => o.Text!.Text = "8" },
        { "number", o => o.Text!.SetNumber(8) },
        { "text colour", o => o.Text!.Color = new Rgba8(1, 2, 3, 4) },
        { "text size", o => o.Text!.Size = 20f },
        { "bold", o => o.Text!.Bold = true },
        { "alignment", o => o.Text!.Align = TextAlign.Left },
        { "wrap width", o => o.Text!.WrapWidth = 40f },
        { "outline", o => o.Text!.Outline = new Rgba8(1, 2, 3, 4) },
        { "outline width", o => o.Text!.OutlineWidth = 2f },
        { "new parent", o => o.SetParent(o.Scene!.Root) },
        { "new child", o => o.Scene!.Create("Child", o) },
        { "destroyed", o => o.Scene!.Destroy(o) },
        { "drawn last", o => o.DrawnLast = true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_drawn_raises_the_version(string what, Action<SceneObject> change)
    {
        var before = _host.Scene.DrawVersion;
        change(_obj);
        // The step is needed for changes that wait for the frame's end, such as the destroy.
        _host.Step();
        Assert.True(_host.Scene.DrawVersion > before, $"{what} did not raise the version");
    }

    [Fact]
    public void Setting_what_is_already_there_and_idle_frames_change_nothing()
    {
        // Read before the assignments, so the check at the end covers them all together.
        var before = _host.Scene.DrawVersion;
        _obj.LocalPosition = _obj.LocalPosition;
        _obj.LocalScale = _obj.LocalScale;
        _obj.Size = _obj.Size;
        _obj.ActiveSelf = true;
        _obj.Image!.Tint = _obj.Image.Tint;
        _obj.Text!.Text = "7";
        _obj.Text.SetNumber(7);
        _obj.Text.SetNumber(7);
        _host.Step(30);
        // By now the label already holds the number 7, so from here on the version must not move
        // at all.
        var afterNumber = _host.Scene.DrawVersion;
        _obj.Text.SetNumber(7);
        _host.Step(30);

        Assert.Equal(afterNumber, _host.Scene.DrawVersion);
        // Only the first SetNumber changed what is shown ("7" typed as text becomes the number 7, drawn alike).
        Assert.True(afterNumber - before <= 1);
    }

    [Fact]
    public void An_animator_holding_its_last_values_changes_nothing()
    {
        var clip = new AnimationClip("Grow", 0.1f, false, new Track(AnimatedProperty.Scale, new Key(0f, 1f), new Key(0.1f, 2f)));
        _obj.Animator = new Animator(clip, [clip]);
        // The clip lasts 6 frames; both samples fall inside it, so scale is still changing between
        // them.
        _host.Step(3);
        var during = _host.Scene.DrawVersion;
        _host.Step(3);
        Assert.True(_host.Scene.DrawVersion > during, "a running clip changes the frame");

        // Thirty frames run well past the clip's end. The animator is still enabled but its values
        // no longer change, so the next thirty must leave the version alone.
        _host.Step(30);
        var held = _host.Scene.DrawVersion;
        _host.Step(30);
        Assert.Equal(held, _host.Scene.DrawVersion);
    }

    [Fact]
    public void A_template_outside_the_scene_changes_nothing_until_it_is_cloned_in()
    {
        var template = new SceneObject("Template") { Image = new ImagePart() };
        var before = _host.Scene.DrawVersion;
        template.LocalPosition = new Vector2(5f, 5f);
        template.Image!.Tint = new Rgba8(9, 9, 9, 9);
        // Checked without a step: the template has no scene to report to.
        Assert.Equal(before, _host.Scene.DrawVersion);

        var copy = _host.Scene.Clone(template, _host.Scene.Root);
        // Joining the scene counts as a change at once, before any frame runs.
        Assert.True(_host.Scene.DrawVersion > before);
        var cloned = _host.Scene.DrawVersion;
        // White differs from the copied (9, 9, 9, 9); an equal tint would leave the version as it
        // was and prove nothing.
        copy.Image!.Tint = Rgba8.White;
        Assert.True(_host.Scene.DrawVersion > cloned, "the copy's image reports to the scene it joined");
    }
}
