using System.Numerics;
using Tessera.Host.Overlays;
using Tessera.Engine;
using Tessera.Pieces;

namespace Tessera.Host.Input;

/// <summary>
/// What the resting mouse is over: the scene control to draw a little raised, and whether the pointer is a hand
/// (over any control or a waiting piece) or the arrow. A card over the scene takes the hover as it takes presses.
/// Live and cosmetic only: nothing here enters the input door or the game.
/// </summary>
public sealed class HoverTracker
{
    /// <summary>How much larger a hovered scene control is drawn.</summary>
    public const float RaisedScale = 1.08f;

    private SceneObject? _raised;
    private bool _overControl;

    /// <summary>The scene control under the pointer, drawn raised; null when none is.</summary>
    public SceneObject? Raised => _raised is { IsDestroyed: false, ActiveInHierarchy: true } raised ? raised : null;

    /// <summary>The pointer is over something a click works on: the hand cursor.</summary>
    public bool OverControl => _overControl;

    /// <summary>Changes whenever what the hover shows changes, so a window that skips unchanged frames draws it.</summary>
    public int Version { get; private set; }

    /// <param name="canvasDown">The pointer in canvas units, origin top-left, y down; null while it is outside the window.</param>
    /// <param name="buttonDown">A press is under way: what it started over stays as it was.</param>
    public void Update(Scene scene, OverlayStack overlays, Vector2? canvasDown, bool buttonDown)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(overlays);
        if (buttonDown)
        {
            return;
        }

        SceneObject? raised = null;
        var control = overlays.Hover(canvasDown, out var covered);
        if (!control && !covered && canvasDown is { } at)
        {
            var hit = scene.HitTest(new Vector2(at.X, scene.CanvasHeight - at.Y));
            if (hit is { Button: { Interactable: true, Clicked: not null } })
            {
                raised = hit;
                control = true;
            }
            else if (hit?.GetBehaviour<FigureZoneScript>() is { move: false })
            {
                control = true;
            }
        }

        if (!ReferenceEquals(raised, _raised) || control != _overControl)
        {
            _raised = raised;
            _overControl = control;
            Version++;
        }
    }
}
