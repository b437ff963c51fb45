/*
 * Sends presses, moves and releases through the headless host and checks which object hears them.
 * AddTouch and AddButton create targets with a PointerLog, Log reads it back, and Tap plays a
 * whole gesture. Positions are written in canvas units and halved by Viewport before they reach
 * the host, except in the last test, which gives raw pixels.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests.Engine;

/// <summary>The pointer through a 540 by 960 viewport: one viewport pixel is two canvas units.</summary>
public sealed class PointerTests
{
    private readonly HeadlessHost _host = EngineKit.NewHost(540, 960);

    private Scene Scene => _host.Scene;

    private static Vector2 Viewport(Vector2 canvasPoint) => canvasPoint / 2f;

    /// <summary>
    /// With a parent given, the point is ignored and the new object sits at the parent's own
    /// position.
    /// </summary>
    private SceneObject AddTouch(string name, Vector2 at, float radius, SceneObject? parent = null)
    {
        var obj = parent == null ? Scene.CreateAt(name, at) : Scene.Create(name, parent);
        obj.Touch = new TouchArea { Radius = radius };
        obj.AddBehaviour(new PointerLog());
        return obj;
    }

    private SceneObject AddButton(string name, Vector2 at, Vector2 size, Action clicked)
    {
        var obj = Scene.CreateAt(name, at);
        obj.Size = size;
        obj.Button = new Button { Clicked = clicked };
        obj.AddBehaviour(new PointerLog());
        return obj;
    }

    private static PointerLog Log(SceneObject obj) => obj.GetBehaviour<PointerLog>()!;

    /// <summary>
    /// Each input gets its own frame, so the press is handled before the move, and the move before
    /// the release.
    /// </summary>
    private void Tap(Vector2 pressCanvas, Vector2 releaseCanvas)
    {
        _host.Press(Viewport(pressCanvas));
        _host.Step();
        _host.Move(Viewport(releaseCanvas));
        _host.Step();
        _host.Release(Viewport(releaseCanvas));
        _host.Step();
    }

    /// <summary>
    /// Touch areas and buttons compete in one order: in all four pairings the object created later
    /// takes both reports, and the one below hears nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Press_goes_to_the_later_sibling_on_top(bool lowerIsButton, bool upperIsButton)
    {
        var at = new Vector2(400, 600);
        var lower = lowerIsButton ? AddButton("Lower", at, new Vector2(100, 100), () => { }) : AddTouch("Lower", at, 60);
        var upper = upperIsButton ? AddButton("Upper", at, new Vector2(100, 100), () => { }) : AddTouch("Upper", at, 60);

        Tap(at, at);

        Assert.Equal((0, 0), (Log(lower).Presses, Log(lower).Releases));
        Assert.Equal((1, 1), (Log(upper).Presses, Log(upper).Releases));
    }

    [Fact]
    public void Child_is_on_top_of_its_parent()
    {
        var at = new Vector2(400, 600);
        var parent = AddTouch("Parent", at, 100);
        var child = AddTouch("Child", at, 20, parent);

        Tap(at, at);
        // This point is 50 from the centre, outside the child's radius of 20 but inside the
        // parent's 100. One press each shows that the child's press is not passed up to the
        // parent.
        Tap(at + new Vector2(50, 0), at + new Vector2(50, 0));

        Assert.Equal(1, Log(child).Presses);
        Assert.Equal(1, Log(parent).Presses);
    }

    /// <summary>
    /// The release belongs to the object that was pressed, even when another target lies under the
    /// pointer by then.
    /// </summary>
    [Fact]
    public void Release_reaches_the_pressed_object_after_the_pointer_left_it()
    {
        var piece = AddTouch("Piece", new Vector2(300, 300), 50);
        var elsewhere = AddTouch("Elsewhere", new Vector2(800, 1500), 50);

        Tap(new Vector2(300, 300), new Vector2(800, 1500));

        Assert.Equal((1, 1), (Log(piece).Presses, Log(piece).Releases));
        Assert.Equal((0, 0), (Log(elsewhere).Presses, Log(elsewhere).Releases));
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 0)]
    public void Button_fires_only_when_press_and_release_are_on_it(bool pressOn, bool releaseOn, int clicks)
    {
        var on = new Vector2(540, 960);
        // The button covers y 900..1020, so 1300 is clear of it.
        var off = new Vector2(540, 1300);
        int clicked = 0;
        AddButton("Button", on, new Vector2(300, 120), () => clicked++);

        Tap(pressOn ? on : off, releaseOn ? on : off);

        Assert.Equal(clicks, clicked);
    }

    /// <summary>
    /// Pixel (130, 150) is canvas (260, 300), just past the right edge. Pixel (100, 810) is the hit
    /// (100, 150) mirrored in the height of 960, so it would hit if y ran downwards; (200, 300)
    /// would hit if pixels were taken as canvas units.
    /// </summary>
    [Theory]
    // A 100 by 100 button centred on canvas (200, 300) covers canvas x 150..250 and y 250..350.
    [InlineData(100, 150, true)]
    [InlineData(120, 170, true)]
    [InlineData(76, 126, true)]
    [InlineData(130, 150, false)]
    [InlineData(100, 180, false)]
    [InlineData(100, 810, false)]
    [InlineData(200, 300, false)]
    public void PointerIsInViewportPixelsFromTheLowerLeft(float x, float y, bool hits)
    {
        var button = AddButton("Button", new Vector2(200, 300), new Vector2(100, 100), () => { });

        _host.Press(new Vector2(x, y));
        _host.Step();

        Assert.Equal(hits ? 1 : 0, Log(button).Presses);
        // Nothing was released, so the pressed object is still held after the step; a miss leaves
        // it null.
        Assert.Equal(hits ? button : null, Scene.Pointer.PressedObject);
    }
}
