using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Tessera.Platform;

namespace Tessera.Desktop.Platform;

/// <summary>The system language, outside addresses and quitting, on a desktop.</summary>
public sealed class DesktopDevice : IDevice
{
    private const string DefaultLanguage = "en";

    // POSIX precedence for the language of messages.
    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private static readonly string[] AllowedSchemes = ["http", "https", "market"];

    private readonly Action _quit;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="quit">Ends the game; the window passes its Exit.</param>
    public DesktopDevice(Action quit)
        : this(quit, Environment.GetEnvironmentVariable, StartProcess)
    {
    }

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="start">Starts a process; true when it started.</param>
    public DesktopDevice(Action quit, Func<string, string?> environment, Func<ProcessStartInfo, bool> start)
    {
        ArgumentNullException.ThrowIfNull(quit);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(start);
        _quit = quit;
        _start = start;
        Language = DetectLanguage(environment);
    }

    public string Language { get; }

    public bool OpenUrl(string url)
    {
        // A well-formed address has no spaces, quotes or control characters unescaped; refusing them
        // keeps the argument intact through every opener's own command-line parsing.
        if (string.IsNullOrEmpty(url)
            || url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '"')
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            return false;
        }

        // No shell: the address is one argument and cannot be read as a command or an option.
        // The text as given, since Uri would rewrite market://details?id=x as market://details/?id=x.
        var info = new ProcessStartInfo(OpenerForThisSystem()) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        try
        {
            return _start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    public void Quit() => _quit();

    /// <summary>The program that hands an address to the desktop's default handler.</summary>
    public static string OpenerForThisSystem() =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    /// <summary>"ru_RU.UTF-8" gives "ru"; "C", "POSIX" and empty values are skipped; "en" when nothing names a language.</summary>
    public static string DetectLanguage(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        // Environment first: with invariant globalization CultureInfo knows no user culture on Unix.
        foreach (var variable in LocaleVariables)
        {
            var value = environment(variable);
            if (!string.IsNullOrEmpty(value))
            {
                // The first set variable decides, as in POSIX; "C" means no language in particular.
                return TwoLetterCode(value) ?? DefaultLanguage;
            }
        }

        var culture = CultureInfo.CurrentUICulture;
        return culture.Equals(CultureInfo.InvariantCulture)
            ? DefaultLanguage
            : TwoLetterCode(culture.Name) ?? DefaultLanguage;
    }

    private static string? TwoLetterCode(string locale)
    {
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        var language = end < 0 ? locale : locale[..end];
        return language.Length == 2 && char.IsAsciiLetter(language[0]) && char.IsAsciiLetter(language[1])
            ? language.ToLowerInvariant()
            : null;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
