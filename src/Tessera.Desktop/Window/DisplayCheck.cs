using System.Runtime.InteropServices;

namespace Tessera.Desktop.Window;

/// <summary>
/// Before a window is opened on Linux: with no display named, SDL would fall back to its offscreen driver and run
/// an invisible window that never ends; so say so instead, and pin SDL to the named display's driver so a display
/// that cannot be reached fails at once rather than falling back.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be tried; else the one line that says why not.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return "tessera: there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set); "
                + "to run without a window use --headless with --frames N or --replay FILE";
        }

        return null;
    }

    /// <summary>The SDL video driver for the display named, unless the user chose one.</summary>
    public static string? DriverFor(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(environment("SDL_VIDEODRIVER")))
        {
            return null;
        }

        return string.IsNullOrEmpty(environment("DISPLAY")) ? "wayland" : "x11";
    }

    /// <summary>Sets the driver in the process's native environment, where SDL reads it (.NET keeps its own copy).</summary>
    public static void PinDriver()
    {
        if (DriverFor(Environment.GetEnvironmentVariable) is { } driver)
        {
            _ = SetEnv("SDL_VIDEODRIVER", driver, 1);
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
