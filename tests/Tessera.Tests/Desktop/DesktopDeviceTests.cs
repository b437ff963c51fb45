/*
 * Checks how the desktop device finds the player's language, opens web addresses and quits.
 * DesktopDevice takes its quit action, environment lookup, process starter and log as delegates,
 * so the tests record what would happen without starting a program or reading the real
 * environment. The language tests call the static DetectLanguage with a dictionary as the
 * environment. The address tests look at three things together: the result of OpenUrl, what
 * reached the starter and what was logged.
 */
using System.ComponentModel;
using System.Diagnostics;
using Tessera.Host.Platform;

namespace Tessera.Tests.Desktop;

public sealed class DesktopDeviceTests
{
    /// <summary>
    /// LC_ALL goes before LC_MESSAGES, and that before LANG; an empty value counts as unset. So "",
    /// "", "RU" falls through to LANG and gives "ru" in lower case, while "C" in LC_ALL gives "en"
    /// although LANG names Russian.
    /// </summary>
    [Theory]
    [InlineData(null, null, "ru_RU.UTF-8", "ru")]
    [InlineData(null, null, "en_US.UTF-8", "en")]
    [InlineData("de_DE.UTF-8", null, "ru_RU.UTF-8", "de")]
    [InlineData(null, "fr_FR", "ru_RU", "fr")]
    [InlineData("", "", "RU", "ru")]
    [InlineData(null, null, "sr_RS@latin", "sr")]
    [InlineData("C", null, "ru_RU.UTF-8", "en")]
    [InlineData(null, null, "POSIX", "en")]
    public void Language_comes_from_locale_variables(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };

        // A name missing from the dictionary reads as null. LANGUAGE is missing here, so the three
        // locale variables alone decide.
        var language = DesktopDevice.DetectLanguage(name => environment.GetValueOrDefault(name));

        Assert.Equal(expected, language);
    }

    /// <summary>gettext's rule: LANGUAGE's first entry wins unless the locale is exactly C or POSIX (or not set at all); C.UTF-8 keeps it.</summary>
    [Theory]
    [InlineData("ru:en", null, null, "en_US.UTF-8", "ru")]
    [InlineData("en:ru", null, null, "ru_RU.UTF-8", "en")]
    [InlineData("ru_RU:en", null, null, "de_DE.UTF-8", "ru")]
    [InlineData(":ru", null, null, "en_US.UTF-8", "ru")]
    [InlineData("ru", "C", null, "ru_RU.UTF-8", "en")]
    [InlineData(null, "C", null, "ru_RU.UTF-8", "en")]
    [InlineData("ru", null, "POSIX", "en_US.UTF-8", "en")]
    [InlineData("ru", null, null, "C.UTF-8", "ru")]
    [InlineData("ru", "C.UTF-8", null, null, "ru")]
    [InlineData(null, null, null, "C.UTF-8", "en")]
    [InlineData("ru", null, null, null, "en")]
    [InlineData("", null, null, "ru_RU.UTF-8", "ru")]
    [InlineData("uk", null, null, "uk_UA.UTF-8", "uk")]
    [InlineData(null, null, null, "be_BY.UTF-8", "be")]
    [InlineData("ru", "en_GB.UTF-8", "de_DE", "fr_FR", "ru")]
    [InlineData(null, null, null, "ru-RU", "ru")]
    [InlineData(null, null, null, "русский", "en")]
    [InlineData(null, null, null, "ru_RU.UTF-8@euro", "ru")]
    public void Language_follows_gettext(string? languageList, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // With LANGUAGE "ru", LC_ALL "C" and LANG "ru_RU.UTF-8", LC_ALL is the locale in force;
        // being exactly C, it switches LANGUAGE off and the answer is "en". In ":ru" the empty
        // first entry is skipped.
        var environment = new Dictionary<string, string?>
        {
            ["LANGUAGE"] = languageList,
            ["LC_ALL"] = lcAll,
            ["LC_MESSAGES"] = lcMessages,
            ["LANG"] = lang,
        };

        Assert.Equal(expected, DesktopDevice.DetectLanguage(name => environment.GetValueOrDefault(name)));
    }

    /// <summary>
    /// The first address holds characters a shell would act on, such as &amp; and ;, and must
    /// arrive unchanged. The last shows that the scheme is matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy?a=1&b=2;rm%20-rf")]
    [InlineData("http://example.org/")]
    [InlineData("market://details?id=com.example.tessera")]
    [InlineData("HTTPS://Example.org/")]
    public void Allowed_address_is_one_argument_without_shell(string url)
    {
        var started = new List<ProcessStartInfo>();
        var device = new DesktopDevice(() => { }, _ => null, info => { started.Add(info); return true; });

        Assert.True(device.OpenUrl(url));

        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(DesktopDevice.OpenerForThisSystem(), info.FileName);
        Assert.Equal([url], info.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled, so the address may
        // be in the list only.
        Assert.Empty(info.Arguments);
    }

    /// <summary>
    /// These cover a missing scheme, schemes outside the allowed ones, text an opener would take
    /// for an option, and a space or quote inside or before an otherwise good address.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("example.org")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("--help")]
    [InlineData("ftp://example.org/")]
    [InlineData("http://example.org/a b")]
    [InlineData("https://example.org/\"x")]
    [InlineData(" https://example.org/")]
    public void Other_addresses_are_refused_without_starting_anything(string url)
    {
        var starts = 0;
        // The starter would report success, so a false result has to come from the check made
        // before it.
        var device = new DesktopDevice(() => { }, _ => null, _ => { starts++; return true; });

        Assert.False(device.OpenUrl(url));
        Assert.Equal(0, starts);
    }

    [Fact]
    public void Failure_to_start_is_false_with_one_line_in_the_log()
    {
        var log = new List<string>();
        // Process.Start reports a program it cannot start with Win32Exception; the device must
        // turn that into false and not let it reach the game.
        var device = new DesktopDevice(() => { }, _ => null, _ => throw new Win32Exception(7, "Argument list too long"), log.Add);

        Assert.False(device.OpenUrl("https://example.org/"));
        var line = Assert.Single(log);
        Assert.Contains("https://example.org/ could not be opened", line, StringComparison.Ordinal);
        Assert.Contains("Argument list too long", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(100 * 1024)]
    [InlineData(200 * 1024)]
    public void An_address_too_long_for_any_opener_is_refused_with_one_short_line(int length)
    {
        var log = new List<string>();
        var starts = 0;
        var device = new DesktopDevice(() => { }, _ => null, _ => { starts++; return true; }, log.Add);
        var url = "https://example.org/" + new string('a', length - 20);

        Assert.False(device.OpenUrl(url));
        Assert.Equal(0, starts);
        var line = Assert.Single(log);
        Assert.Contains($"is {length} characters long", line, StringComparison.Ordinal);
        // A line under 300 characters cannot hold the whole address.
        Assert.True(line.Length < 300, line);
    }

    [Fact]
    public void Quit_calls_the_given_action()
    {
        var quits = 0;
        var device = new DesktopDevice(() => quits++, _ => null, _ => true);

        device.Quit();

        Assert.Equal(1, quits);
    }
}
