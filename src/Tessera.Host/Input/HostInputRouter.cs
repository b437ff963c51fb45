using System.Numerics;
using Tessera.Engine;

namespace Tessera.Host.Input;

/// <summary>
/// The one door every input passes through, in the window and headless alike: live input, the built-in player's
/// presses and a replay's events. The host's overlays see it first (topmost first); what they leave goes to the
/// scene's pointer or the game's keys. An observer (the recorder) sees each event once, with its frame.
/// </summary>
public sealed class HostInputRouter
{
    private readonly Scene _scene;
    private readonly IInputTaker _overlays;
    private readonly List<IHostInputObserver> _observers = [];
    private bool _pointerInOverlay;

    public HostInputRouter(Scene scene, IInputTaker overlays)
    {
        _scene = scene;
        _overlays = overlays;
    }

    /// <summary>Lays the scene out in the arrangement named; set by the session.</summary>
    public Action<string>? Arrange { get; set; }

    /// <summary>The game's keyboard path, once it has one.</summary>
    public IKeyTarget? Keys { get; set; }

    /// <summary>
    /// Told before a press reaches the scene: the keys let go of a piece they hold, since one piece is held at a
    /// time and the press takes what it is on.
    /// </summary>
    public Action? BeforeScenePress { get; set; }

    /// <summary>While set (a replay runs), live input is dropped and only <see cref="DeliverScripted"/> counts.</summary>
    public bool LiveInputIgnored { get; set; }

    public void AddObserver(IHostInputObserver observer) => _observers.Add(observer);

    /// <summary>Something (a recorder) sees every event.</summary>
    public bool ObservedByAny => _observers.Count > 0;

    /// <summary>Input from the person at the window.</summary>
    public void DeliverLive(in HostInputEvent input)
    {
        if (!LiveInputIgnored)
        {
            Deliver(input);
        }
    }

    /// <summary>Input from a replay.</summary>
    public void DeliverScripted(in HostInputEvent input) => Deliver(input);

    private void Deliver(in HostInputEvent input)
    {
        // Input arriving between frames is dispatched by the next one, so that is the frame it belongs to.
        var frame = _scene.Clock.Frame + 1;
        foreach (var observer in _observers)
        {
            observer.Observe(frame, input);
        }

        if (input.Kind == HostInputKind.Arrange)
        {
            // A press under way is the scene's to finish or the overlays', wherever things now stand.
            Arrange?.Invoke(input.Key!);
            return;
        }

        if (input.Kind == HostInputKind.Key)
        {
            if (!_overlays.HandleKey(input.Key!))
            {
                Keys?.KeyDown(input.Key!);
            }

            return;
        }

        // A press that an overlay takes keeps its move and release there, and the same for one the scene takes.
        if (input.Kind == HostInputKind.Press)
        {
            _pointerInOverlay = _overlays.HandlePointer(input.Kind, input.Canvas);
            if (_pointerInOverlay)
            {
                return;
            }
        }
        else if (_pointerInOverlay)
        {
            _overlays.HandlePointer(input.Kind, input.Canvas);
            if (input.Kind == HostInputKind.Release)
            {
                _pointerInOverlay = false;
            }

            return;
        }

        var viewport = _scene.ToViewport(new Vector2(input.Canvas.X, _scene.CanvasHeight - input.Canvas.Y));
        switch (input.Kind)
        {
            case HostInputKind.Press:
                BeforeScenePress?.Invoke();
                _scene.Pointer.Press(viewport);
                break;
            case HostInputKind.Move:
                _scene.Pointer.Move(viewport);
                break;
            case HostInputKind.Release:
                _scene.Pointer.Release(viewport);
                break;
        }
    }
}
