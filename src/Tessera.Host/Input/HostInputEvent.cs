using System.Numerics;

namespace Tessera.Host.Input;

public enum HostInputKind
{
    Press,
    Move,
    Release,
    Key,

    /// <summary>The window went over to another arrangement of the scene, named in <see cref="HostInputEvent.Key"/>.</summary>
    Arrange,
}

/// <summary>
/// One input as the host receives it, in the form a replay stores: canvas units with the origin at the canvas'
/// top-left corner and y downwards (so it does not depend on the window), a key going down by its MonoGame
/// <c>Keys</c> name, or the arrangement the window asks for, so that a replay sees the scene its player saw.
/// </summary>
public readonly record struct HostInputEvent(HostInputKind Kind, Vector2 Canvas, string? Key)
{
    public static HostInputEvent Press(Vector2 canvas) => new(HostInputKind.Press, canvas, null);
    public static HostInputEvent Move(Vector2 canvas) => new(HostInputKind.Move, canvas, null);
    public static HostInputEvent Release(Vector2 canvas) => new(HostInputKind.Release, canvas, null);
    public static HostInputEvent KeyDown(string key) => new(HostInputKind.Key, default, key);

    /// <summary>The scene is laid out in the arrangement of that name ("portrait", "landscape") from this frame on.</summary>
    public static HostInputEvent Arrange(string arrangement) => new(HostInputKind.Arrange, default, arrangement);
}
