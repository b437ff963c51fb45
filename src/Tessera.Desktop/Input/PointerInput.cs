using System.Numerics;
using Tessera.Desktop.Window;
using Tessera.Host.Input;

namespace Tessera.Desktop.Input;

/// <summary>
/// Turns the state of the one contact into pointer events on transitions: press when it goes down, move while it
/// moves, release when it lifts. MonoGame 3.8 DesktopGL does not feed its TouchPanel from SDL; SDL turns each touch
/// into mouse events instead, so reading the mouse alone takes every contact, mouse or finger, exactly once.
/// </summary>
public sealed class PointerInput
{
    private bool _down;
    private bool _cancelDown;
    private Vector2 _last;

    public bool IsDown => _down;

    /// <summary>The right button cancels a drag: its press goes in as the cancel key, once per press.</summary>
    public void UpdateCancel(bool rightDown, HostInputRouter input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (rightDown && !_cancelDown)
        {
            input.DeliverLive(HostInputEvent.KeyDown("Escape"));
        }

        _cancelDown = rightDown;
    }

    /// <param name="down">The left button (or a finger) is down and the window has the focus.</param>
    /// <param name="window">The contact in window pixels, y down.</param>
    /// <param name="insideWindow">A press only starts over the window; a release is taken wherever it happens.</param>
    public void Update(bool down, Vector2 window, bool insideWindow, in CanvasViewport viewport, HostInputRouter input)
    {
        var position = viewport.WindowToCanvasDown(window);
        if (down && !_down)
        {
            if (!insideWindow)
            {
                return;
            }

            _down = true;
            _last = position;
            input.DeliverLive(HostInputEvent.Press(position));
        }
        else if (down)
        {
            if (position != _last)
            {
                _last = position;
                input.DeliverLive(HostInputEvent.Move(position));
            }
        }
        else if (_down)
        {
            _down = false;
            _last = position;
            input.DeliverLive(HostInputEvent.Release(position));
        }
    }
}
