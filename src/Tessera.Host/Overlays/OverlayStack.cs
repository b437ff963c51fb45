using System.Numerics;
using Tessera.Host.Input;

namespace Tessera.Host.Overlays;

/// <summary>The host's overlays in drawing order (the last added is topmost).</summary>
public sealed class OverlayStack : IInputTaker
{
    /// <summary>How long a card that opened on its own ignores keys and presses.</summary>
    public const float GuardSeconds = 0.5f;

    private readonly List<IHostOverlay> _overlays = [];
    private readonly List<bool> _covering = [];
    private long _frame;
    private long _guardedUntil = long.MinValue;
    private bool _pressSwallowed;

    public IReadOnlyList<IHostOverlay> Items => _overlays;

    /// <summary>Told when a full-window overlay opens, before it takes any input: the board's held piece goes home.</summary>
    public Action? CardOpened { get; set; }

    public void Add(IHostOverlay overlay)
    {
        _overlays.Add(overlay);
        _covering.Add(false);
    }

    /// <summary>Where the overlays' units lie on the canvas; input is turned into them, the dump out of them.</summary>
    public OverlayFrame Frame { get; set; } = OverlayFrame.Identity;

    /// <summary>Under every overlay added before or after: a control that any full-window overlay covers.</summary>
    public void AddBottom(IHostOverlay overlay)
    {
        _overlays.Insert(0, overlay);
        _covering.Insert(0, false);
    }

    /// <summary>
    /// Looks for full-window overlays that opened since the last look (by a step, or by the game during its frame):
    /// each is told to the game first, and one that opened on its own is guarded for <see cref="GuardSeconds"/>.
    /// </summary>
    public void NoteOpenings(long frame, int framesPerSecond)
    {
        for (var i = 0; i < _overlays.Count; i++)
        {
            var overlay = _overlays[i];
            var covering = overlay.IsVisible && overlay.CapturesInput;
            if (covering && !_covering[i])
            {
                CardOpened?.Invoke();
                if (overlay.OpensOnItsOwn)
                {
                    _guardedUntil = frame + (long)(GuardSeconds * framesPerSecond);
                }
            }

            _covering[i] = covering;
        }
    }

    /// <summary>A card that opened on its own is still in its first moments: input reaching it is dropped.</summary>
    private bool Guarded => _frame < _guardedUntil && CapturesInput;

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
        _frame = frame;
        foreach (var overlay in _overlays)
        {
            overlay.Step(frame);
        }
    }

    // A full-window overlay sits above every overlay that is not: it is drawn after them and hears input first,
    // whatever the order they were added in. Among themselves, the later added is topmost.

    public bool HandlePointer(HostInputKind kind, Vector2 canvas)
    {
        canvas = Frame.ToOverlay(canvas);

        // A press dropped by the guard keeps its move and release away from the card too.
        if (kind == HostInputKind.Press)
        {
            _pressSwallowed = Guarded;
        }

        if (_pressSwallowed)
        {
            if (kind == HostInputKind.Release)
            {
                _pressSwallowed = false;
            }

            return true;
        }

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
        if (Guarded)
        {
            return true;
        }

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
        if (canvas is { } point)
        {
            canvas = Frame.ToOverlay(point);
        }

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

    /// <summary>What the overlays show, for the scene dump, in canvas units.</summary>
    public void Describe(List<OverlayEntry> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var first = into.Count;
        DescribeInOwnUnits(into);
        if (Frame == OverlayFrame.Identity)
        {
            return;
        }

        for (var i = first; i < into.Count; i++)
        {
            var e = into[i];
            var centre = Frame.ToCanvas(new Vector2(e.X, e.Y));
            var size = Frame.SizeToCanvas(new Vector2(e.W, e.H));
            into[i] = e with { X = centre.X, Y = centre.Y, W = size.X, H = size.Y };
        }
    }

    private void DescribeInOwnUnits(List<OverlayEntry> into)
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

    /// <summary>What every overlay may draw later.</summary>
    public void Foresee(IDrawingForecast into)
    {
        foreach (var overlay in _overlays)
        {
            overlay.Foresee(into);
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
