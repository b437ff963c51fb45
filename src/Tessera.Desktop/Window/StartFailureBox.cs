using System.Reflection;
using System.Runtime.InteropServices;

namespace Tessera.Desktop.Window;

/// <summary>
/// A window run the player started (from the applications menu, say) has no terminal to read: a start that fails
/// is shown in SDL's own message box as well as on standard error. Scripted runs (--frames, --replay,
/// --screenshot) are left to standard error, since a box would wait for a click that never comes.
/// </summary>
public static class StartFailureBox
{
    /// <summary>The box's title; a window the player can tell from the game's own.</summary>
    public const string Title = "Tessera could not start";

    // SDL_MESSAGEBOX_ERROR
    private const uint ErrorFlag = 0x10;

    // The names MonoGame ships SDL under on each system.
    private static readonly string[] LibraryNames = ["SDL2", "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);

    /// <summary>Shows the one line in a box and waits until the player closes it; does nothing where SDL cannot show one.</summary>
    /// <returns>True when the box was shown.</returns>
    public static bool Show(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        foreach (var name in LibraryNames)
        {
            // Before SDL_Init is allowed; the library is found where the app's native assets are.
            if (!NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var library))
            {
                continue;
            }

            if (!NativeLibrary.TryGetExport(library, "SDL_ShowSimpleMessageBox", out var address))
            {
                return false;
            }

            var show = Marshal.GetDelegateForFunctionPointer<ShowSimpleMessageBox>(address);
            return show(ErrorFlag, Title, message.StartsWith("tessera: ", StringComparison.Ordinal) ? message["tessera: ".Length..] : message, IntPtr.Zero) == 0;
        }

        return false;
    }
}
