using System.Runtime.InteropServices;
using Tessera.Desktop.Window;
using Tessera.Host.Input;

namespace Tessera.Desktop.Input;

/// <summary>
/// A game pad that is not there: SDL's virtual joystick, attached as a game controller, so MonoGame finds it as it
/// finds a pad plugged in and the window reads it through <see cref="PadInput"/> like any other. Its buttons and
/// stick are set from a <see cref="PadState"/>; SDL shows them at its next event pump, the frame after.
/// </summary>
public sealed class VirtualPad : IDisposable
{
    // SDL's own numbering of a game controller's buttons and axes, which its mapping of a virtual one follows.
    private static readonly (PadButtons Button, int Index)[] Buttons =
    [
        (PadButtons.A, 0), (PadButtons.B, 1), (PadButtons.X, 2), (PadButtons.Y, 3), (PadButtons.Back, 4), (PadButtons.Start, 6),
        (PadButtons.LeftShoulder, 9), (PadButtons.RightShoulder, 10),
        (PadButtons.Up, 11), (PadButtons.Down, 12), (PadButtons.Left, 13), (PadButtons.Right, 14),
    ];

    private const int GameControllerType = 1;
    private const int ButtonCount = 15;
    private const int AxisCount = 6;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int AttachVirtual(int type, int axes, int buttons, int hats);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DetachVirtual(int deviceIndex);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr OpenJoystick(int deviceIndex);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CloseJoystick(IntPtr joystick);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetButton(IntPtr joystick, int button, byte value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetAxis(IntPtr joystick, int axis, short value);

    private readonly int _device;
    private readonly IntPtr _joystick;
    private readonly SetButton _setButton;
    private readonly SetAxis _setAxis;
    private readonly DetachVirtual _detach;
    private readonly CloseJoystick _close;

    private VirtualPad(int device, IntPtr joystick, SetButton setButton, SetAxis setAxis, DetachVirtual detach, CloseJoystick close)
    {
        _device = device;
        _joystick = joystick;
        _setButton = setButton;
        _setAxis = setAxis;
        _detach = detach;
        _close = close;
    }

    /// <summary>Plugs in a virtual pad; null, with why in <paramref name="problem"/>, where this SDL cannot.</summary>
    public static VirtualPad? Attach(out string problem)
    {
        var attach = SdlLibrary.Export<AttachVirtual>("SDL_JoystickAttachVirtual");
        var detach = SdlLibrary.Export<DetachVirtual>("SDL_JoystickDetachVirtual");
        var open = SdlLibrary.Export<OpenJoystick>("SDL_JoystickOpen");
        var close = SdlLibrary.Export<CloseJoystick>("SDL_JoystickClose");
        var setButton = SdlLibrary.Export<SetButton>("SDL_JoystickSetVirtualButton");
        var setAxis = SdlLibrary.Export<SetAxis>("SDL_JoystickSetVirtualAxis");
        if (attach is null || detach is null || open is null || close is null || setButton is null || setAxis is null)
        {
            problem = SdlLibrary.TryGet(out _) ? "this SDL has no virtual joysticks" : "SDL could not be found";
            return null;
        }

        var device = attach(GameControllerType, AxisCount, ButtonCount, 0);
        if (device < 0)
        {
            problem = "SDL did not attach a virtual joystick";
            return null;
        }

        var joystick = open(device);
        if (joystick == IntPtr.Zero)
        {
            detach(device);
            problem = "SDL did not open its virtual joystick";
            return null;
        }

        problem = "";
        return new VirtualPad(device, joystick, setButton, setAxis, detach, close);
    }

    /// <summary>Holds the buttons and the stick of <paramref name="state"/> down from now on.</summary>
    public void Set(PadState state)
    {
        foreach (var (button, index) in Buttons)
        {
            _setButton(_joystick, index, state.IsDown(button) ? (byte)1 : (byte)0);
        }

        // SDL's stick axes run down the way y does on the screen.
        _setAxis(_joystick, 0, Axis(state.Stick.X));
        _setAxis(_joystick, 1, Axis(-state.Stick.Y));
    }

    public void Dispose()
    {
        _close(_joystick);
        _detach(_device);
    }

    private static short Axis(float value) => (short)Math.Round(Math.Clamp(value, -1f, 1f) * short.MaxValue);
}
