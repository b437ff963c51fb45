using System.Numerics;
using Tessera.Host.Input;

namespace Tessera.Host.Overlays;

/// <summary>The host's overlays in drawing order (the last added is topmost).</summary>
public sealed class OverlayStack : IInputTaker
{
    private readonly List<IHostOverlay> _overlays = [];

    public IReadOnlyList<IHostOverlay> Items => _overlays;

    public void Add(IHostOverlay overlay) => _overlays.Add(overlay);

    /// <summary>Under every overlay added before or after: a control that any full-window overlay covers.</summary>
    public void AddBottom(IHostOverlay overlay) => _overlays.Insert(0, overlay);

    /// <summary>A full-window overlay shows: the scene gets no presses.</summary>
    public bool CapturesInput
    {
        get
        {
            foreach (var overlay in _overlays)
            {
                if (overlay.IsVisible && overlay.CapturesInput)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Sum of the overlays' versions and visibility: changes when any of them would draw differently.</summary>
    public int Version
    {
        get
        {
            var version = 0;
            foreach (var overlay in _overlays)
            {
                version = unchecked((version * 31) + overlay.Version + (overlay.IsVisible ? 1 : 0));
            }

            return version;
        }
    }

    public void Step(long frame)
    {
        foreach (var overlay in _overlays)
        {
            overlay.Step(frame);
        }
    }

    // A full-window overlay sits above every overlay that is not: it is drawn after them and hears input first,
    // whatever the order they were added in. Among themselves, the later added is topmost.

    public bool HandlePointer(HostInputKind kind, Vector2 canvas)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = _overlays.Count - 1; i >= 0; i--)
            {
                var overlay = _overlays[i];
                if (!overlay.IsVisible || overlay.CapturesInput != (pass == 0))
                {
                    continue;
                }

                if (overlay.HandlePointer(kind, canvas) || overlay.CapturesInput)
                {
                    return true;
                }
            }
        }

        return false;
    }

    public bool HandleKey(string key)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = _overlays.Count - 1; i >= 0; i--)
            {
                var overlay = _overlays[i];
                if (!overlay.IsVisible || overlay.CapturesInput != (pass == 0))
                {
                    continue;
                }

                // A full-window overlay takes every key, as it takes every press.
                if (overlay.HandleKey(key) || overlay.CapturesInput)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Tells each overlay where the mouse rests, topmost first as input goes: only the first with a control there
    /// hears the point, and none under a shown full-window overlay. <paramref name="covered"/>: such an overlay shows.
    /// </summary>
    public bool Hover(Vector2? canvas, out bool covered)
    {
        covered = false;
        var found = false;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = _overlays.Count - 1; i >= 0; i--)
            {
                var overlay = _overlays[i];
                if (overlay.CapturesInput != (pass == 0))
                {
                    continue;
                }

                var shown = overlay.IsVisible;
                if (overlay.Hover(shown && !found && !covered ? canvas : null))
                {
                    found = true;
                }

                covered |= shown && overlay.CapturesInput;
            }
        }

        return found;
    }

    public void Describe(List<OverlayEntry> into)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var overlay in _overlays)
            {
                if (overlay.IsVisible && overlay.CapturesInput == (pass == 1))
                {
                    overlay.Describe(into);
                }
            }
        }
    }

    public void Draw(IOverlayPainter painter)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var overlay in _overlays)
            {
                if (overlay.IsVisible && overlay.CapturesInput == (pass == 1))
                {
                    overlay.Draw(painter);
                }
            }
        }
    }
}
