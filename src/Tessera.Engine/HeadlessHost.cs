using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Runs a scene without a window, for tests, benchmarks and the --headless command line: step frames, drive the
/// pointer in viewport pixels, read any object.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Scene scene, float viewportWidth = 1080f, float viewportHeight = 1920f)
    {
        Scene = scene;
        scene.Pointer.SetViewport(viewportWidth, viewportHeight);
    }

    public Scene Scene { get; }
    public FrameClock Clock => Scene.Clock;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Scene.Step();
    }

    /// <summary>Steps as many frames as the given seconds last on the frame clock.</summary>
    public void StepSeconds(float seconds) => Step(Clock.FramesFor(seconds));

    public void Press(Vector2 viewportPixels) => Scene.Pointer.Press(viewportPixels);
    public void Move(Vector2 viewportPixels) => Scene.Pointer.Move(viewportPixels);
    public void Release(Vector2 viewportPixels) => Scene.Pointer.Release(viewportPixels);

    /// <summary>Viewport pixels of a canvas point, for aiming the pointer at an object.</summary>
    public Vector2 ViewportOf(Vector2 canvasPoint) => Scene.ToViewport(canvasPoint);

    /// <summary>Presses on an object's pivot and steps one frame.</summary>
    public void PressOn(SceneObject obj)
    {
        Press(ViewportOf(obj.WorldPosition));
        Step();
    }

    /// <summary>Moves the pointer in even steps to a canvas point, one frame per step.</summary>
    public void DragTo(Vector2 canvasPoint, int frames = 6)
    {
        var from = Scene.Pointer.Position;
        var to = ViewportOf(canvasPoint);
        for (int i = 1; i <= frames; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
    }

    public void ReleaseHere()
    {
        Release(Scene.Pointer.Position);
        Step();
    }
}
