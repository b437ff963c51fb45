using System.Runtime.InteropServices;

namespace Tessera.Desktop.Window;

/// <summary>
/// The SDL library MonoGame's desktop build runs on, for the few calls MonoGame does not make itself (the window's
/// icon, where the mouse is, a virtual game pad): the copy MonoGame loaded, found where it loads it from.
/// </summary>
public static class SdlLibrary
{
    private static readonly Lazy<IntPtr> Loaded = new(Load);

    /// <summary>The library's handle; false when it cannot be found.</summary>
    public static bool TryGet(out IntPtr sdl)
    {
        sdl = Loaded.Value;
        return sdl != IntPtr.Zero;
    }

    /// <summary>One of SDL's calls as a delegate; null when this SDL lacks it.</summary>
    public static T? Export<T>(string name) where T : Delegate =>
        TryGet(out var sdl) && NativeLibrary.TryGetExport(sdl, name, out var address) ? Marshal.GetDelegateForFunctionPointer<T>(address) : null;

    private static IntPtr Load()
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        // Already loaded by MonoGame; these are the places it loads it from.
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, name),
            Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name),
        ];
        foreach (var path in candidates)
        {
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var sdl))
            {
                return sdl;
            }
        }

        return NativeLibrary.TryLoad(name, typeof(SdlLibrary).Assembly, null, out var found) ? found : IntPtr.Zero;
    }
}
