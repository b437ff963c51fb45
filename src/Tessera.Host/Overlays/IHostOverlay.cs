using System.Numerics;
using Tessera.Host.Input;

namespace Tessera.Host.Overlays;

/// <summary>
/// Something the desktop host shows over the scene: a service's screen or card, a notice. Its state and timers
/// run on the frame clock in both hosts, so headless runs and replays behave as windowed ones; only
/// <see cref="Draw"/> needs the window. Points are canvas units, origin top-left, y down.
/// </summary>
public interface IHostOverlay
{
    /// <summary>Shown now.</summary>
    bool IsVisible { get; }

    /// <summary>While shown, covers the whole window and takes every press (the game keeps its frames).</summary>
    bool CapturesInput { get; }

    /// <summary>
    /// It opens by itself in the middle of play, not at the player's asking (a full-screen advertisement): for its first
    /// moments it ignores keys and presses, which were meant for the board.
    /// </summary>
    bool OpensOnItsOwn => false;

    /// <summary>Changes whenever what it draws changes, so an unchanged frame can be skipped.</summary>
    int Version { get; }

    /// <summary>One frame on the frame clock, run before the scene's frame.</summary>
    void Step(long frame);

    /// <summary>A pointer event; true when this overlay took it.</summary>
    bool HandlePointer(HostInputKind kind, Vector2 canvas);

    /// <summary>A key going down (MonoGame <c>Keys</c> name); true when this overlay took it.</summary>
    bool HandleKey(string key);

    /// <summary>
    /// The mouse rests at <paramref name="canvas"/> (null: elsewhere, or under something above this overlay); true when
    /// one of its controls is there. An overlay may show the hover; its <see cref="Version"/> then changes.
    /// </summary>
    bool Hover(Vector2? canvas) => false;

    /// <summary>What it shows, for the scene dump: its card and its controls.</summary>
    void Describe(List<OverlayEntry> into);

    void Draw(IOverlayPainter painter);

    /// <summary>Tells what it may draw later, so a window can make it ready ahead; nothing by default.</summary>
    void Foresee(IDrawingForecast into)
    {
    }
}
