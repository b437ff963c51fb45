using System.Numerics;

namespace Tessera.Host.Input;

/// <summary>The buttons of a game pad this frame, as the window reads them; a test scripts them.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,
    A = 16,
    B = 32,
    X = 64,
    Y = 128,
    LeftShoulder = 256,
    RightShoulder = 512,
    Back = 1024,
    Start = 2048,
}

/// <summary>One frame of a game pad: whether one is plugged in, its buttons (the d-pad among them) and its left stick (x right, y up, -1 to 1).</summary>
public readonly record struct PadState(bool Connected, PadButtons Buttons, Vector2 Stick)
{
    public static PadState None { get; } = new(false, PadButtons.None, Vector2.Zero);

    public bool IsDown(PadButtons button) => (Buttons & button) == button;
}
