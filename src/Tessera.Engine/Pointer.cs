using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// The one pointer (mouse or touch), in pixels of the game's viewport with the origin at its lower-left
/// corner. Hosts queue events; the scene handles them in the frame's pointer phase.
/// </summary>
public sealed class Pointer
{
    private enum Kind : byte
    {
        Press,
        Move,
        Release,
        Cancel,
    }

    private readonly record struct Event(Kind Kind, Vector2 Position);

    private readonly Queue<Event> _events = new();
    private SceneObject? _pressed;

    public Pointer(float viewportWidth, float viewportHeight) => SetViewport(viewportWidth, viewportHeight);

    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public float ViewportWidth { get; private set; }
    public float ViewportHeight { get; private set; }

    /// <summary>The object that got the current press, if any.</summary>
    public SceneObject? PressedObject => _pressed;

    public void SetViewport(float width, float height)
    {
        ViewportWidth = Math.Max(1f, width);
        ViewportHeight = Math.Max(1f, height);
    }

    public void Press(Vector2 position) => _events.Enqueue(new Event(Kind.Press, position));
    public void Move(Vector2 position) => _events.Enqueue(new Event(Kind.Move, position));
    public void Release(Vector2 position) => _events.Enqueue(new Event(Kind.Release, position));

    /// <summary>
    /// Forgets the press in progress, and the events still queued, without a release reaching anything: a card opened
    /// over what they were meant for.
    /// </summary>
    public void Cancel()
    {
        _events.Clear();
        _events.Enqueue(new Event(Kind.Cancel, Position));
    }

    internal void Dispatch(Scene scene)
    {
        while (_events.Count > 0)
        {
            var e = _events.Dequeue();
            Position = e.Position;
            switch (e.Kind)
            {
                case Kind.Press:
                    if (IsDown)
                        break;
                    IsDown = true;
                    _pressed = scene.HitTest(scene.ToCanvas(e.Position));
                    if (_pressed != null)
                        NotifyPress(_pressed);
                    break;
                case Kind.Cancel:
                    IsDown = false;
                    _pressed = null;
                    break;
                case Kind.Release:
                    if (!IsDown)
                        break;
                    IsDown = false;
                    var target = _pressed;
                    _pressed = null;
                    if (target == null || target.IsDestroyed)
                        break;
                    NotifyRelease(target);
                    if (target.Button is { Interactable: true } button && target.ActiveInHierarchy &&
                        ReferenceEquals(scene.HitTest(scene.ToCanvas(e.Position)), target))
                        button.Clicked?.Invoke();
                    break;
            }
        }
    }

    /// <summary>A press and release on one object at once, through the handlers and button a pointer click reaches.</summary>
    internal void Click(SceneObject target)
    {
        NotifyPress(target);
        NotifyRelease(target);
        if (target.Button is { Interactable: true } button && !target.IsDestroyed && target.ActiveInHierarchy)
            button.Clicked?.Invoke();
    }

    /// <summary>Forgets a press whose object is gone, so a later release reaches nothing.</summary>
    internal void ForgetDestroyed()
    {
        if (_pressed is { IsDestroyed: true })
            _pressed = null;
    }

    private static void NotifyPress(SceneObject target)
    {
        var behaviours = target.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is IPointerHandler h && Scene.ReadyToStep(behaviours[i]))
                h.PointerPress();
        }
    }

    private static void NotifyRelease(SceneObject target)
    {
        var behaviours = target.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is IPointerHandler h && Scene.ReadyToStep(behaviours[i]))
                h.PointerRelease();
        }
    }
}
