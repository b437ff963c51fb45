using System.Numerics;

namespace Tessera.Host.Input;

/// <summary>
/// A game pad plays as the keyboard does: each button going down is the key it stands for, through the same input
/// door, so a replay records keys and every lock holds. The d-pad and the left stick step like the arrows; a stick
/// held over steps again after a delay, then at a steady pace. A pad unplugged mid-press sends nothing more; one
/// plugged in starts from its buttons as they are, so a button already held does not count as pressed.
/// </summary>
public sealed class PadReader
{
    /// <summary>How far the stick leans before it counts as a direction.</summary>
    public const float StickLean = 0.5f;

    /// <summary>Frames a leaning stick waits before it steps again (0.35 s), and then between steps (0.12 s).</summary>
    public const int RepeatDelayFrames = 21;
    public const int RepeatFrames = 7;

    private static readonly (PadButtons Button, string Key)[] Keys =
    [
        (PadButtons.Up, "Up"),
        (PadButtons.Down, "Down"),
        (PadButtons.Left, "Left"),
        (PadButtons.Right, "Right"),
        (PadButtons.A, "Enter"),
        (PadButtons.B, "Escape"),
        (PadButtons.X, "R"),
        (PadButtons.Y, "W"),
        (PadButtons.LeftShoulder, "Q"),
        (PadButtons.RightShoulder, "Tab"),
        (PadButtons.Back, "L"),
        (PadButtons.Start, "O"),
    ];

    private PadButtons _down;
    private bool _connected;
    private string? _stickKey;
    private int _stickFrames;

    /// <summary>A pad is plugged in now.</summary>
    public bool Connected => _connected;

    /// <summary>The key each pad button stands for, in the README's order.</summary>
    public static IReadOnlyList<(PadButtons Button, string Key)> Mapping => Keys;

    /// <summary>One frame of the pad.</summary>
    public void Update(in PadState state, HostInputRouter input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!state.Connected)
        {
            _connected = false;
            _down = PadButtons.None;
            _stickKey = null;
            return;
        }

        if (!_connected)
        {
            // Plugged in (or found at start): what is held already is no press.
            _connected = true;
            _down = state.Buttons;
            _stickKey = StickKey(state.Stick);
            _stickFrames = 0;
            return;
        }

        foreach (var (button, key) in Keys)
        {
            if (state.IsDown(button) && (_down & button) == 0)
            {
                input.DeliverLive(HostInputEvent.KeyDown(key));
            }
        }

        _down = state.Buttons;
        StepStick(StickKey(state.Stick), input);
    }

    private void StepStick(string? key, HostInputRouter input)
    {
        if (key is null)
        {
            _stickKey = null;
            return;
        }

        if (!string.Equals(key, _stickKey, StringComparison.Ordinal))
        {
            _stickKey = key;
            _stickFrames = 0;
            input.DeliverLive(HostInputEvent.KeyDown(key));
            return;
        }

        _stickFrames++;
        if (_stickFrames >= RepeatDelayFrames && (_stickFrames - RepeatDelayFrames) % RepeatFrames == 0)
        {
            input.DeliverLive(HostInputEvent.KeyDown(key));
        }
    }

    /// <summary>The arrow the stick leans towards most, once it leans far enough.</summary>
    private static string? StickKey(Vector2 stick)
    {
        if (stick.Length() < StickLean)
        {
            return null;
        }

        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? (stick.X > 0f ? "Right" : "Left") : (stick.Y > 0f ? "Up" : "Down");
    }
}
