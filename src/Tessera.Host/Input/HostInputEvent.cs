using System.Numerics;

namespace Tessera.Host.Input;

public enum HostInputKind
{
    Press,
    Move,
    Release,
    Key,
}

/// <summary>
/// One input as the host receives it, in the form a replay stores: canvas units with the origin at the canvas'
/// top-left corner and y downwards (so it does not depend on the window), or a key going down by its MonoGame
/// <c>Keys</c> name.
/// </summary>
public readonly record struct HostInputEvent(HostInputKind Kind, Vector2 Canvas, string? Key)
{
    public static HostInputEvent Press(Vector2 canvas) => new(HostInputKind.Press, canvas, null);
    public static HostInputEvent Move(Vector2 canvas) => new(HostInputKind.Move, canvas, null);
    public static HostInputEvent Release(Vector2 canvas) => new(HostInputKind.Release, canvas, null);
    public static HostInputEvent KeyDown(string key) => new(HostInputKind.Key, default, key);
}
