using System.Numerics;
using Tessera.Desktop.Input;

namespace Tessera.Desktop.Overlays;

/// <summary>The host's overlays in drawing order (the last added is topmost).</summary>
public sealed class OverlayStack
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

    public bool HandlePointer(HostInputKind kind, Vector2 canvas)
    {
        for (var i = _overlays.Count - 1; i >= 0; i--)
        {
            var overlay = _overlays[i];
            if (!overlay.IsVisible)
            {
                continue;
            }

            if (overlay.HandlePointer(kind, canvas) || overlay.CapturesInput)
            {
                return true;
            }
        }

        return false;
    }

    public bool HandleKey(string key)
    {
        for (var i = _overlays.Count - 1; i >= 0; i--)
        {
            var overlay = _overlays[i];
            if (!overlay.IsVisible)
            {
                continue;
            }

            // A full-window overlay takes every key, as it takes every press.
            if (overlay.HandleKey(key) || overlay.CapturesInput)
            {
                return true;
            }
        }

        return false;
    }

    public void Describe(List<OverlayEntry> into)
    {
        foreach (var overlay in _overlays)
        {
            if (overlay.IsVisible)
            {
                overlay.Describe(into);
            }
        }
    }

    public void Draw(IOverlayPainter painter)
    {
        foreach (var overlay in _overlays)
        {
            if (overlay.IsVisible)
            {
                overlay.Draw(painter);
            }
        }
    }
}
