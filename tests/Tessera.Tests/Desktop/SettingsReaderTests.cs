/*
 * Checks how settings are read from a JSON file and from the environment, which values are
 * refused, and what is logged for them. ReadFile writes the text to a temporary file, lets
 * SettingsReader build a configuration and turn it into GameSettings, and returns these with the
 * collected log lines. Most tests are tables of a file's text, the line expected and the values
 * that result. The environment is tested by starting the real program and reading the log it
 * leaves in its data folder.
 */
using Tessera.Host.Diagnostics;
using Tessera.Host.Settings;
using Tessera.Platform;
using Tessera.Tests.Window;

namespace Tessera.Tests.Desktop;

/// <summary>The settings file beside the executable and the TESSERA_ environment: good values are taken, bad ones logged once and defaulted.</summary>
public sealed class SettingsReaderTests
{
    private static readonly GameSettings Defaults = new();

    /// <summary>
    /// Null leaves the file out altogether, which is a different case from an empty file.
    /// </summary>
    private static (GameSettings Settings, List<string> Log) ReadFile(string? json)
    {
        using var temp = new TempFolder();
        if (json is not null)
        {
            File.WriteAllText(temp.File(SettingsReader.FileName), json);
        }

        var log = new List<string>();
        // The environment is switched off so that variables set on the machine cannot change the
        // result. Both calls log into the same list, so the tests count the lines of both.
        var configuration = SettingsReader.Build(temp.File(SettingsReader.FileName), environment: false, log.Add);
        return (SettingsReader.From(configuration, log.Add), log);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("{ \"SomethingElse\": 3 }")]
    public void No_file_or_no_known_key_gives_the_defaults_silently(string? json)
    {
        var (settings, log) = ReadFile(json);
        Assert.Equal(Defaults.LeaderboardIds, settings.LeaderboardIds);
        // The list was compared item by item above. Sharing it with the expected record keeps the
        // whole-record comparison from depending on how two lists compare.
        Assert.Equal(Defaults with { LeaderboardIds = settings.LeaderboardIds }, settings);
        Assert.Empty(log);
    }

    [Fact]
    public void Every_key_in_the_file_is_taken()
    {
        // The file turns HouseAdvertising off because its default is true, so a key that was
        // ignored would show.
        var (settings, log) = ReadFile("""
            {
              "AppId": "app-1", "BannerId": "banner-1", "InterstitialId": "full-1", "RewardId": "reward-1",
              "LeaderboardIds": ["b0", "b1", "b2", "b3", "b4"],
              "StorePackageId": "org.example.tessera",
              "PrivacyPolicyUrl": "https://example.org/privacy?lang=en",
              "RateAddressPrefix": "https://store.example.org/app/",
              "HouseAdvertising": false
            }
            """);
        Assert.Empty(log);
        Assert.Equal(new[] { "b0", "b1", "b2", "b3", "b4" }, settings.LeaderboardIds);
        Assert.Equal(
            new GameSettings
            {
                AppId = "app-1", BannerId = "banner-1", InterstitialId = "full-1", RewardId = "reward-1",
                LeaderboardIds = settings.LeaderboardIds, StorePackageId = "org.example.tessera",
                PrivacyPolicyUrl = "https://example.org/privacy?lang=en", RateAddressPrefix = "https://store.example.org/app/",
                HouseAdvertising = false,
            },
            settings);
    }

    /// <summary>
    /// The second text is pasted into the file as raw JSON, so its quotes matter: 1 is written as a
    /// number and "maybe" as a text. Both are refused for HouseAdvertising.
    /// </summary>
    public static TheoryData<string, string, string> BadValues() => new()
    {
        // key, the JSON value as written, what the one log line says
        { "BannerId", "\"\"", "BannerId in appsettings.json is empty" },
        { "RewardId", "\"   \"", "RewardId in appsettings.json is empty" },
        { "AppId", "\"ca app pub\"", "is not well formed" },
        { "InterstitialId", "{ \"a\": \"b\" }", "is a list or a group" },
        { "StorePackageId", "\"app.tessera&x=1\"", "is not well formed" },
        { "StorePackageId", "\"app tessera\"", "is not well formed" },
        { "PrivacyPolicyUrl", "\"ftp://example.org/privacy\"", "is not well formed" },
        { "PrivacyPolicyUrl", "\"javascript:alert(1)\"", "is not well formed" },
        { "PrivacyPolicyUrl", "\"privacy.html\"", "is not well formed" },
        { "RateAddressPrefix", "\"file:///etc/\"", "is not well formed" },
        { "RateAddressPrefix", "\"\"", "is empty" },
        { "HouseAdvertising", "\"maybe\"", "\"maybe\" is not true or false" },
        { "HouseAdvertising", "\"\"", "is empty" },
        { "HouseAdvertising", "1", "is not true or false" },
        { "LeaderboardIds", "\"tessera.block\"", "is a single text, not a list of five" },
        { "LeaderboardIds", "[\"a\", \"b\", \"a\", \"c\", \"d\"]", "names \"a\" for two modes" },
        // A custom name that collides with a default kept for another mode mixes two modes just the same.
        { "LeaderboardIds", "[\"tessera.hex\"]", "names \"tessera.hex\" for two modes" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_gets_one_log_line_and_its_default(string key, string json, string said)
    {
        // A good neighbour in the same file is still taken.
        var neighbour = key == "BannerId" ? "AppId" : "BannerId";
        // In this raw string only double braces are filled in; single ones are the JSON's own. For
        // AppId the file reads { "BannerId": "kept", "AppId": "ca app pub" }.
        var (settings, log) = ReadFile($$"""{ "{{neighbour}}": "kept", "{{key}}": {{json}} }""");
        var line = Assert.Single(log);
        Assert.Contains(said, line);
        Assert.Contains(key, line);
        Assert.Contains("default", line);
        // The expected settings are the defaults with just the neighbour changed, so the bad key
        // must have fallen back and no other setting may have moved.
        var fallback = neighbour == "AppId" ? Defaults with { AppId = "kept" } : Defaults with { BannerId = "kept" };
        Assert.Equal(Defaults.LeaderboardIds, settings.LeaderboardIds);
        Assert.Equal(fallback with { LeaderboardIds = settings.LeaderboardIds }, settings);
    }

    /// <summary>
    /// An entry's index is its mode, and a missing or empty entry keeps that mode's default. ["a",
    /// "b"] therefore sets modes 0 and 1 and leaves 2 to 4 alone. An object with the index as its
    /// key works like a list, so { "4": "last" } changes the last mode only. Other indexes and
    /// names are logged and left out.
    /// </summary>
    public static TheoryData<string, string[], string?> BoardLists() => new()
    {
        // the JSON list, the boards read, what the one log line says (null: nothing logged)
        { "[\"a\", \"b\"]", ["a", "b", "tessera.triangle", "tessera.shape", "tessera.rhombus"], null },
        { "[\"a\", \"\", \"c\", \"d\", \"e\"]", ["a", "tessera.hex", "c", "d", "e"], "LeaderboardIds:1 in appsettings.json is empty" },
        { "[\"a\", \"b\", \"c\", \"d\", \"e\", \"f\"]", ["a", "b", "c", "d", "e"], "LeaderboardIds:5 in appsettings.json is not one of LeaderboardIds:0 to :4" },
        { "{ \"4\": \"last\" }", ["tessera.block", "tessera.hex", "tessera.triangle", "tessera.shape", "last"], null },
        { "{ \"x\": \"odd\" }", ["tessera.block", "tessera.hex", "tessera.triangle", "tessera.shape", "tessera.rhombus"], "LeaderboardIds:x in appsettings.json is not one of" },
    };

    [Theory]
    [MemberData(nameof(BoardLists))]
    public void Each_board_entry_stands_on_its_own(string json, string[] boards, string? said)
    {
        var (settings, log) = ReadFile($$"""{ "LeaderboardIds": {{json}} }""");
        // The result has five boards in each case, whatever the file lists.
        Assert.Equal(boards, settings.LeaderboardIds);
        if (said is null)
        {
            Assert.Empty(log);
        }
        else
        {
            Assert.Contains(said, Assert.Single(log));
        }
    }

    [Theory]
    [InlineData("{ \"BannerId\": ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    public void A_broken_file_is_logged_once_and_every_setting_keeps_its_default(string json)
    {
        // [1, 2] is valid JSON but not an object at the top, and it is treated like text that does
        // not parse.
        var (settings, log) = ReadFile(json);
        Assert.Contains("appsettings.json cannot be read", Assert.Single(log));
        Assert.Equal(Defaults.LeaderboardIds, settings.LeaderboardIds);
        Assert.Equal(Defaults with { LeaderboardIds = settings.LeaderboardIds }, settings);
    }

    /// <summary>
    /// Keys that differ only in case count as duplicates and make the whole file unreadable. A
    /// group and a text under one name do not clash, because the group is stored under longer keys
    /// such as BannerId:a; the text is then the value. An empty list is reported as a single text,
    /// while an empty object passes without a line.
    /// </summary>
    public static TheoryData<string, string?, string?> FileForms() => new()
    {
        // the file, what the one log line says (null: nothing logged), the banner id read (null: the default)
        { "", "cannot be read (Could not parse the JSON file.)", null },
        { "{ \"BannerId\": \"a\" } trailing", "cannot be read (Could not parse the JSON file.)", null },
        { "\"text\"", "cannot be read (Top-level JSON element must be an object. Instead, 'String' was found.)", null },
        { "null", "cannot be read (Top-level JSON element must be an object. Instead, 'Null' was found.)", null },
        { "{ \"BannerId\": \"x\", \"bannerid\": \"y\" }", "cannot be read (A duplicate key 'bannerid' was found.)", null },
        { "{ \"LeaderboardIds\": [] }", "LeaderboardIds in appsettings.json is a single text, not a list of five", null },
        { "{ \"leaderboardids\": { \"X\": \"odd\" } }", "LeaderboardIds:X in appsettings.json is not one of LeaderboardIds:0 to :4; it is left out", null },
        { "{ \"LeaderboardIds\": [[\"a\"]] }", "LeaderboardIds:0 in appsettings.json is a list or a group, not a text", null },
        // Comments and trailing commas are allowed, names match in any case, a null is no value at all.
        { "{ /* c */ \"bannerID\": \"x\", }", null, "x" },
        { "\uFEFF{ \"BannerId\": \"bom\" }", null, "bom" },
        { "{ \"BannerId\": null, \"LeaderboardIds\": {} }", null, null },
        { "{ \"BannerId\": 1.50 }", null, "1.50" },
        { "{ \"BannerId\": { \"a\": 1 }, \"BannerId\": \"x\" }", null, "x" },
    };

    /// <summary>The file's forms and the lines they get, as the game has always read and logged them.</summary>
    [Theory]
    [MemberData(nameof(FileForms))]
    public void A_file_reads_and_is_logged_as_before(string json, string? said, string? bannerId)
    {
        var (settings, log) = ReadFile(json);
        if (said is null)
        {
            Assert.Empty(log);
        }
        else
        {
            Assert.Contains(said, Assert.Single(log), StringComparison.Ordinal);
        }

        // A null in the table stands for the default id, also in cases where the file could not be
        // read at all.
        Assert.Equal(bannerId ?? Defaults.BannerId, settings.BannerId);
    }

    [Fact]
    public void Surrounding_spaces_are_not_part_of_a_value()
    {
        // " False " has to be trimmed and read without regard to case to count as false.
        var (settings, log) = ReadFile("""{ "StorePackageId": "  org.example  ", "HouseAdvertising": " False " }""");
        Assert.Empty(log);
        Assert.Equal("org.example", settings.StorePackageId);
        Assert.False(settings.HouseAdvertising);
    }

    public static TheoryData<string, string, string> EnvironmentCases() => new()
    {
        // variable, value, what the game's log says
        { "TESSERA_HouseAdvertising", "maybe", "Settings: TESSERA_HouseAdvertising in the environment \"maybe\" is not true or false; using the default \"true\"" },
        { "TESSERA_LeaderboardIds__0", " ", "Settings: TESSERA_LeaderboardIds__0 in the environment is empty; using the default \"tessera.block\"" },
        { "tessera_privacypolicyurl", "http://", "tessera_privacypolicyurl" },
    };

    /// <summary>The real executable reads the prefixed environment, with __ for the list's separator.</summary>
    [Theory]
    [MemberData(nameof(EnvironmentCases))]
    public void The_executable_reads_the_environment_and_names_the_variable_it_rejects(string name, string value, string said)
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        // The variable is handed to the started program, so the tests running in this process do
        // not see it.
        var (code, error) = WindowRun.Run(
            ["--headless", "--frames", "2", "--data-dir", data],
            temp.Path,
            environment: new Dictionary<string, string?> { [name] = value });
        // A refused value must not stop the game, so the run still ends with code 0.
        Assert.True(code == 0, $"exit code {code}: {error}");
        var settingLines = File.ReadAllLines(Path.Combine(data, DebugLog.FileName)).Where(l => l.Contains("Settings:", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(settingLines);
        // Case is ignored because the variable may be logged with other capitals than the table
        // has.
        Assert.Contains(said, line, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void An_outside_value_is_logged_on_one_clipped_line_whatever_it_holds()
    {
        // Written out as it stands, this value would spread over several log lines, one of them
        // looking like an entry of its own, and would send an escape sequence to a terminal. The
        // two million letters at the end test the clipping.
        var forged = "x\n2026-12-25 store: saving works again\r\u001b[2J" + new string('v', 2 * 1024 * 1024);
        // The encoder writes control characters as JSON escapes, so the file stays valid and the
        // reader gets the real characters back. The second value is 100,000 letters followed by a
        // line break.
        var (settings, log) = ReadFile($$"""{ "AppId": "{{System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping.Encode(forged)}}", "HouseAdvertising": "{{new string('h', 100_000)}}\n" }""");

        Assert.Equal(Defaults.AppId, settings.AppId);
        // One line for each refused value, with AppId's first, which the last check relies on.
        Assert.Equal(2, log.Count);
        Assert.All(log, line =>
        {
            Assert.True(line.Length < 400, $"{line.Length} characters");
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain('\r', line);
            Assert.DoesNotContain('\u001b', line);
        });
        Assert.Contains("x\\u000a2026-12-25 store", log[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("PrivacyPolicyUrl", "https://example.org/")]
    [InlineData("RateAddressPrefix", "https://store.example.org/")]
    public void An_address_longer_than_any_opener_takes_keeps_the_default_with_its_length_logged(string key, string start)
    {
        // The start is a well-formed address, so only the length can be the reason for refusing
        // it. For the first case that is 20 + 153,600 = 153,620 characters.
        var address = start + new string('p', 150 * 1024);
        var (settings, log) = ReadFile($$"""{ "{{key}}": "{{address}}" }""");

        // The board list is made the same on both sides, so this compares the remaining settings,
        // the refused address among them.
        Assert.Equal(Defaults, settings with { LeaderboardIds = Defaults.LeaderboardIds });
        var line = Assert.Single(log);
        Assert.Contains($"is {address.Length} characters long, more than the {SettingsReader.MaxAddressLength}", line, StringComparison.Ordinal);
        // The line gives the address's length and the limit, and has to stay short although the
        // address is not.
        Assert.True(line.Length < 400, $"{line.Length} characters");
    }
}
