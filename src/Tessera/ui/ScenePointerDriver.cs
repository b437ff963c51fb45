using System.Numerics;
using Tessera.Engine;
using Tessera.Platform;

namespace Tessera.Ui;

/// <summary>Drives the scene's own pointer directly, for hosts with no input door of their own (tests).</summary>
public sealed class ScenePointerDriver : IPointerDriver
{
    private readonly Scene _scene;

    public ScenePointerDriver(Scene scene) => _scene = scene;

    public void Press(Vector2 canvas) => _scene.Pointer.Press(_scene.ToViewport(canvas));
    public void Move(Vector2 canvas) => _scene.Pointer.Move(_scene.ToViewport(canvas));
    public void Release(Vector2 canvas) => _scene.Pointer.Release(_scene.ToViewport(canvas));
}
