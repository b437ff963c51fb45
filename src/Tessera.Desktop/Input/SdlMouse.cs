using System.Numerics;
using System.Runtime.InteropServices;
using Tessera.Desktop.Window;

namespace Tessera.Desktop.Input;

/// <summary>
/// The mouse as SDL's own events leave it, for what MonoGame's reading of the whole screen misses: whether the pointer
/// is over the window itself (not another lying over it), and where it is in the window while a button is held, when
/// the screen-wide reading may stay where the press was.
/// </summary>
public sealed class SdlMouse
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetMouseFocus();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseState(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetWindowSize(IntPtr window, out int width, out int height);

    private readonly GetMouseFocus? _focus = SdlLibrary.Export<GetMouseFocus>("SDL_GetMouseFocus");
    private readonly GetMouseState? _state = SdlLibrary.Export<GetMouseState>("SDL_GetMouseState");
    private readonly GetWindowSize? _size = SdlLibrary.Export<GetWindowSize>("SDL_GetWindowSize");

    /// <summary>The pointer is over <paramref name="sdlWindow"/>; where SDL cannot say, taken as over it.</summary>
    public bool Over(IntPtr sdlWindow) => _focus is null || _focus() == sdlWindow;

    /// <summary>
    /// The pointer in the back buffer's pixels, from SDL's motion events; <paramref name="fallback"/> where SDL cannot
    /// say. SDL gives it in the window's points, which a high-density screen draws with more pixels each.
    /// </summary>
    public Vector2 Position(IntPtr sdlWindow, Vector2 fallback, int backWidth, int backHeight)
    {
        if (_state is null || _size is null)
        {
            return fallback;
        }

        _state(out var x, out var y);
        _size(sdlWindow, out var width, out var height);
        return width > 0 && height > 0 ? new Vector2(x * (backWidth / (float)width), y * (backHeight / (float)height)) : new Vector2(x, y);
    }
}
