using System.Numerics;
using Tessera.Desktop.Input;
using Tessera.Desktop.Window;
using Tessera.Engine;
using Tessera.Host.Input;
using Tessera.Host.Overlays;

namespace Tessera.Tests.Window;

public sealed class CanvasViewportTests
{
    [Theory]
    // window, expected viewport: exact fit, side bars, top and bottom bars, odd remainders
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(960, 540, 328, 0, 304, 540)]
    [InlineData(400, 1000, 0, 144, 400, 711)]
    [InlineData(1081, 1921, 0, 0, 1081, 1921)]
    public void The_canvas_is_fitted_centred_on_whole_pixels(int w, int h, int x, int y, int vw, int vh)
    {
        var v = CanvasViewport.Fit(w, h);

        Assert.Equal((x, y, vw, vh), (v.X, v.Y, v.Width, v.Height));
        // The canvas corners land on the viewport's corners, within the rounding of its size.
        Assert.True(Vector2.Distance(new Vector2(x, y + vh), v.CanvasToWindow(Vector2.Zero)) <= 0.5f);
        Assert.True(Vector2.Distance(new Vector2(x + vw, y), v.CanvasToWindow(new Vector2(1080f, 1920f))) <= 0.5f);
    }

    [Fact]
    public void A_click_over_a_canvas_point_reaches_the_scene_at_that_point()
    {
        var scene = new Scene(new FrameClock());
        var viewport = CanvasViewport.Fit(960, 540);
        scene.Pointer.SetViewport(viewport.Width, viewport.Height);
        var input = new PointerInput();
        var router = new HostInputRouter(scene, new OverlayStack());
        var target = new Vector2(200f, 1500f);
        var window = viewport.CanvasToWindow(target);

        input.Update(down: true, window, insideWindow: true, viewport, router);
        scene.Step();

        Assert.True(scene.Pointer.IsDown);
        Assert.True(Vector2.Distance(target, scene.ToCanvas(scene.Pointer.Position)) < 1f);

        // Holding still sends nothing new; moving sends a move; lifting releases where it lifts.
        var moved = viewport.CanvasToWindow(new Vector2(800f, 300f));
        input.Update(down: true, moved, insideWindow: true, viewport, router);
        scene.Step();
        Assert.True(Vector2.Distance(new Vector2(800f, 300f), scene.ToCanvas(scene.Pointer.Position)) < 1f);

        input.Update(down: false, moved, insideWindow: true, viewport, router);
        scene.Step();
        Assert.False(scene.Pointer.IsDown);
    }

    [Fact]
    public void A_press_that_starts_outside_the_window_is_ignored()
    {
        var scene = new Scene(new FrameClock());
        var viewport = CanvasViewport.Fit(540, 960);
        var input = new PointerInput();
        var router = new HostInputRouter(scene, new OverlayStack());

        input.Update(down: true, new Vector2(-5f, 10f), insideWindow: false, viewport, router);
        scene.Step();

        Assert.False(scene.Pointer.IsDown);
        Assert.False(input.IsDown);
    }
}
