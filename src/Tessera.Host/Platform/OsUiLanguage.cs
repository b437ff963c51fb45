/*
 * Asks the operating system for the user's interface language through native calls, with one route
 * for Windows and one for macOS. Each route checks the platform before its first native call, has
 * the name written into an unmanaged buffer, copies that into a managed string and frees what it
 * took in a finally block. Null covers each failure, so a caller needs a fallback language of its
 * own.
 */
using System.Runtime.InteropServices;

namespace Tessera.Host.Platform;

/// <summary>The user's interface language as Windows and macOS report it, as a language tag ("ru-RU"); null when it cannot be read.</summary>
internal static class OsUiLanguage
{
    private const int LocaleNameMaxLength = 85;
    private const uint Utf8Encoding = 0x08000100;
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    public static string? Windows()
    {
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }

        // The buffer is sized in bytes, two per UTF-16 character, while the call below is told its
        // size in characters.
        var buffer = Marshal.AllocHGlobal(LocaleNameMaxLength * sizeof(char));
        try
        {
            var length = LCIDToLocaleName(GetUserDefaultUILanguage(), buffer, LocaleNameMaxLength, 0);
            // The returned length counts the closing null: "en-US" comes back as 6 and 5
            // characters are read. Zero means failure and 1 an empty name, so both give null.
            return length > 1 ? Marshal.PtrToStringUni(buffer, length - 1) : null;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    /// <summary>The first of the user's preferred languages.</summary>
    public static string? MacOS()
    {
        if (!OperatingSystem.IsMacOS())
        {
            return null;
        }

        var languages = CFLocaleCopyPreferredLanguages();
        if (languages == IntPtr.Zero)
        {
            return null;
        }

        var buffer = Marshal.AllocHGlobal(256);
        try
        {
            if (CFArrayGetCount(languages) < 1)
            {
                return null;
            }

            // The array still owns this string, so it is not released here and must be read before
            // the array is.
            var first = CFArrayGetValueAtIndex(languages, 0);
            return first != IntPtr.Zero && CFStringGetCString(first, buffer, 256, Utf8Encoding) != 0
                ? Marshal.PtrToStringUTF8(buffer)
                : null;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
            CFRelease(languages);
        }
    }

    [DllImport("kernel32.dll")]
    private static extern ushort GetUserDefaultUILanguage();

    [DllImport("kernel32.dll")]
    private static extern int LCIDToLocaleName(uint locale, IntPtr name, int size, uint flags);

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFLocaleCopyPreferredLanguages();

    [DllImport(CoreFoundation)]
    private static extern nint CFArrayGetCount(IntPtr array);

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFArrayGetValueAtIndex(IntPtr array, nint index);

    [DllImport(CoreFoundation)]
    private static extern byte CFStringGetCString(IntPtr text, IntPtr buffer, nint size, uint encoding);

    [DllImport(CoreFoundation)]
    private static extern void CFRelease(IntPtr value);
}
