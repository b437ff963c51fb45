using System.ComponentModel;
using System.Diagnostics;
using Tessera.Host.Diagnostics;
using Tessera.Host.Settings;
using Tessera.Platform;

namespace Tessera.Host.Platform;

/// <summary>The system language, outside addresses and quitting, on a desktop.</summary>
public sealed class DesktopDevice : IDevice
{
    private const string DefaultLanguage = "en";

    // POSIX precedence for the language of messages.
    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private static readonly string[] AllowedSchemes = ["http", "https", "market"];

    /// <summary>The longest address handed to the opener (a prefix and the package that follows it).</summary>
    public const int MaxUrlLength = SettingsReader.MaxAddressLength + SettingsReader.MaxPackageIdLength;

    private readonly Action _quit;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Action<string> _log;

    /// <param name="quit">Ends the game; the window passes its Exit.</param>
    /// <param name="log">Told when an address is refused or cannot be opened.</param>
    public DesktopDevice(Action quit, Action<string>? log = null)
        : this(quit, Environment.GetEnvironmentVariable, StartProcess, log)
    {
    }

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="start">Starts a process; true when it started.</param>
    public DesktopDevice(Action quit, Func<string, string?> environment, Func<ProcessStartInfo, bool> start, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(quit);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(start);
        _quit = quit;
        _start = start;
        _log = log ?? (_ => { });
        Language = SystemLanguage(environment);
    }

    public string Language { get; }

    public bool OpenUrl(string url)
    {
        // A well-formed address has no spaces, quotes or control characters unescaped; refusing them
        // keeps the argument intact through every opener's own command-line parsing.
        if (string.IsNullOrEmpty(url))
        {
            _log("Device: no address to open");
            return false;
        }

        if (url.Length > MaxUrlLength)
        {
            _log($"Device: the address {OutsideText.Shown(url, 60)} is {url.Length} characters long, more than the {MaxUrlLength} an address may have; it is not opened");
            return false;
        }

        if (url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '"')
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            _log($"Device: the address {OutsideText.Shown(url, 60)} is not an http, https or market address; it is not opened");
            return false;
        }

        // No shell: the address is one argument and cannot be read as a command or an option.
        // The text as given, since Uri would rewrite market://details?id=x as market://details/?id=x.
        var info = new ProcessStartInfo(OpenerForThisSystem()) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        try
        {
            if (_start(info))
            {
                return true;
            }

            _log($"Device: {info.FileName} did not start for the address {OutsideText.Shown(url, 60)}");
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log($"Device: the address {OutsideText.Shown(url, 60)} could not be opened with {info.FileName} ({e.Message.ReplaceLineEndings(" ")})");
            return false;
        }
    }

    public void Quit() => _quit();

    /// <summary>The program that hands an address to the desktop's default handler.</summary>
    public static string OpenerForThisSystem() =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    /// <summary>The system language: gettext's choice on Linux and other Unix systems, the OS's UI language on Windows and macOS.</summary>
    public static string SystemLanguage(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        // Globalization is invariant in this build, so CultureInfo knows no user language: ask the OS.
        var fromSystem = OperatingSystem.IsWindows() ? OsUiLanguage.Windows()
            : OperatingSystem.IsMacOS() ? OsUiLanguage.MacOS()
            : null;
        return fromSystem is not null ? LanguageCode(fromSystem) ?? DefaultLanguage : DetectLanguage(environment);
    }

    /// <summary>
    /// The language of messages as gettext finds it: the first entry of LANGUAGE (a list split at ':') unless the
    /// locale is exactly C or POSIX (C.UTF-8 keeps it); otherwise the locale itself, the first of LC_ALL, LC_MESSAGES and LANG that is set.
    /// "ru_RU.UTF-8" gives "ru"; C, POSIX, no locale at all and an unreadable value give "en".
    /// </summary>
    public static string DetectLanguage(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? locale = null;
        foreach (var variable in LocaleVariables)
        {
            var value = environment(variable);
            if (!string.IsNullOrEmpty(value))
            {
                locale = value;
                break;
            }
        }

        // With no locale set the process runs in the C locale, where gettext ignores LANGUAGE as well.
        if (locale is null || IsCLocale(locale))
        {
            return DefaultLanguage;
        }

        var list = environment("LANGUAGE");
        if (!string.IsNullOrEmpty(list))
        {
            foreach (var entry in list.Split(':'))
            {
                if (entry.Length > 0)
                {
                    return LanguageCode(entry) ?? DefaultLanguage;
                }
            }
        }

        return LanguageCode(locale) ?? DefaultLanguage;
    }

    // Only the plain C locale turns LANGUAGE off: glibc's C.UTF-8 is a real locale and gettext honours LANGUAGE there.
    private static bool IsCLocale(string locale) => locale is "C" or "POSIX";

    /// <summary>The language part of a locale or language tag ("ru_RU.UTF-8", "ru-RU", "sr@latin"), lower case; null when it is not two or three letters.</summary>
    private static string? LanguageCode(string locale)
    {
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        var language = end < 0 ? locale : locale[..end];
        return language.Length is 2 or 3 && language.All(char.IsAsciiLetter)
            ? language.ToLowerInvariant()
            : null;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
