using System.Numerics;

namespace Tessera.Platform;

/// <summary>
/// Where the built-in player's hand goes: press, move and release at canvas points (units, y up). The desktop
/// host passes them through its input door, so a recording holds them as it holds a person's input.
/// </summary>
public interface IPointerDriver
{
    void Press(Vector2 canvas);
    void Move(Vector2 canvas);
    void Release(Vector2 canvas);
}
