/*
 * Checks the command line parser from both sides: argument lists that must be accepted with
 * exactly the options they give, and lists that must be refused with exactly one line of error.
 * Describe turns parsed options into text, so a single string comparison covers the options that
 * were set and those that must stay unset. Two further tests tie the help text to the parser's own
 * option names and to the keyboard table in the README, so neither can gain an entry that the help
 * lacks.
 */
using Tessera.Host.CommandLine;

namespace Tessera.Tests.Desktop;

public sealed class CommandLineOptionsTests
{
    // Each good case lists the arguments and the options they give, as "Name=value" in a fixed order.
    public static TheoryData<string[], string> GoodArguments => new()
    {
        { [], "" },
        { ["--data-dir", "/tmp/t d"], "DataDir=/tmp/t d" },
        { ["--data-dir=/tmp/x"], "DataDir=/tmp/x" },
        { ["--mode", "0"], "Mode=0" },
        { ["--mode=4"], "Mode=4" },
        { ["--seed", "-12"], "Seed=-12" },
        { ["--seed", "2147483647"], "Seed=2147483647" },
        { ["--size", "540x960"], "Width=540 Height=960" },
        { ["--size", "1X2"], "Width=1 Height=2" },
        { ["--size", "16384x16384"], "Width=16384 Height=16384" },
        { ["--frames", "120", "--screenshot", "shot.png"], "Frames=120 Screenshot=shot.png" },
        { ["--screenshot", "shot.png", "--frames", "1"], "Frames=1 Screenshot=shot.png" },
        { ["--headless", "--frames", "600", "--autoplay", "--seed", "3", "--mode", "2"], "Mode=2 Seed=3 Frames=600 Headless Autoplay" },
        { ["--record", "run.replay", "--autoplay"], "Autoplay Record=run.replay" },
        { ["--replay", "run.replay", "--headless"], "Headless Replay=run.replay" },
        { ["--replay", "a.replay", "--record", "b.replay", "--data-dir", "d"], "DataDir=d Record=b.replay Replay=a.replay" },
        { ["--replay", "run.replay", "--screenshot", "end.png", "--dump-scene", "end.json"], "Screenshot=end.png Replay=run.replay DumpScene=end.json" },
        { ["--frames", "5", "--dump-scene=scene.json"], "Frames=5 DumpScene=scene.json" },
        { ["--pad-script", "pad.txt", "--frames", "200"], "Frames=200 PadScript=pad.txt" },
        { ["--version"], "Version" },
        { ["--help"], "Help" },
        { ["-h"], "Help" },
        // Asking for help is answered even beside a mistake.
        { ["--mode", "9", "-h"], "Help" },
    };

    /// <summary>
    /// Arguments are compared with the whole description, so an option set by mistake fails the
    /// case as surely as one that is missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodArguments))]
    public void Good_arguments_parse(string[] args, string expected)
    {
        // The parser's error is passed as the assertion's message, so a refused case shows the
        // reason.
        Assert.True(CommandLineOptions.TryParse(args, out var options, out var error), error);

        Assert.Equal("", error);
        Assert.Equal(expected, Describe(options));
    }

    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--mode", "7"], "tessera: --mode expects a number from 0 to 4, got '7'" },
        { ["--mode", "-1"], "tessera: --mode expects a number from 0 to 4, got '-1'" },
        { ["--mode", "two"], "tessera: --mode expects a number from 0 to 4, got 'two'" },
        { ["--mode"], "tessera: --mode expects a number from 0 to 4, got nothing" },
        { ["--mode", "--headless"], "tessera: --mode expects a number from 0 to 4, got nothing" },
        { ["--seed", "1.5"], "tessera: --seed expects a whole number, got '1.5'" },
        { ["--seed", "2147483648"], "tessera: --seed expects a whole number, got '2147483648'" },
        { ["--size", "540"], "tessera: --size expects WIDTHxHEIGHT in pixels, such as 540x960, at most 16384 a side, got '540'" },
        { ["--size", "0x960"], "tessera: --size expects WIDTHxHEIGHT in pixels, such as 540x960, at most 16384 a side, got '0x960'" },
        { ["--size", "540x-960"], "tessera: --size expects WIDTHxHEIGHT in pixels, such as 540x960, at most 16384 a side, got '540x-960'" },
        { ["--size", "100000x100000"], "tessera: --size expects WIDTHxHEIGHT in pixels, such as 540x960, at most 16384 a side, got '100000x100000'" },
        { ["--size", "65536x960"], "tessera: --size expects WIDTHxHEIGHT in pixels, such as 540x960, at most 16384 a side, got '65536x960'" },
        { ["--size", "540x16385"], "tessera: --size expects WIDTHxHEIGHT in pixels, such as 540x960, at most 16384 a side, got '540x16385'" },
        { ["--frames", "0"], "tessera: --frames expects a positive number, got '0'" },
        { ["--frames", " 5"], "tessera: --frames expects a positive number, got ' 5'" },
        { ["--data-dir="], "tessera: --data-dir expects a folder, got ''" },
        { ["--screenshot", "shot.png"], "tessera: --screenshot needs --frames N or --replay FILE: the picture is of the last frame" },
        { ["--dump-scene", "scene.json"], "tessera: --dump-scene needs --frames N or --replay FILE: the dump is of the last frame" },
        { ["--replay", "r", "--seed", "4"], "tessera: --seed cannot be used with --replay: the replay holds the run's seed, board and every input" },
        { ["--replay", "r", "--mode", "1"], "tessera: --mode cannot be used with --replay: the replay holds the run's seed, board and every input" },
        { ["--replay", "r", "--autoplay"], "tessera: --autoplay cannot be used with --replay: the replay holds the run's seed, board and every input" },
        { ["--replay", "./r", "--record", "r"], "tessera: --record and --replay name the same file; recording would overwrite the replay" },
        { ["--replay"], "tessera: --replay expects a file name, got nothing" },
        { ["--replay", "r", "--pad-script", "p"], "tessera: --pad-script cannot be used with --replay: a replay ignores live input, the pad's as the mouse's" },
        { ["--pad-script="], "tessera: --pad-script expects a file name, got ''" },
        { ["--record="], "tessera: --record expects a file name, got ''" },
        { ["--version=2"], "tessera: --version takes no value, got '2'" },
        { ["--headless=yes"], "tessera: --headless takes no value, got 'yes'" },
        { ["--mode", "1", "--mode", "2"], "tessera: --mode is given more than once" },
        { ["--fullscreen"], "tessera: unknown option '--fullscreen'" },
        { ["--Mode", "1"], "tessera: unknown option '--Mode'" },
        { ["-m", "1"], "tessera: unexpected argument '-m'" },
        { ["game.db"], "tessera: unexpected argument 'game.db'" },
        { ["--seed", "x\ny"], "tessera: --seed expects a whole number, got 'x\\u000ay'" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_give_one_line_naming_the_option(string[] args, string expected)
    {
        Assert.False(CommandLineOptions.TryParse(args, out var options, out var error));

        Assert.Equal(expected, error);
        Assert.DoesNotContain('\n', error);
        // A refusal must hand back options with nothing set, even when an earlier argument was
        // good: after --mode 1 --mode 2 not even the first mode remains.
        Assert.Equal("", Describe(options));
    }

    [Fact]
    public void The_help_names_every_option()
    {
        // The list comes from the parser, so a new option without a line in the help fails here.
        // The two spaces before the name and the one after it keep a longer name from passing for
        // a shorter one.
        foreach (var option in CommandLineOptions.OptionNames)
            Assert.Contains("  " + option + " ", CommandLineOptions.HelpText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_names_every_key_the_readme_lists()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "README.md"));
        // Cuts the README from the Keyboard heading up to the next heading of the same level. The
        // second search starts at index 5, because the section itself begins with the same mark at
        // index 0 and would otherwise be cut to nothing. Both headings must exist: a search that
        // finds nothing gives -1, and the slice throws.
        var section = readme[readme.IndexOf("\n## Keyboard", StringComparison.Ordinal)..];
        section = section[..section.IndexOf("\n## ", 5, StringComparison.Ordinal)];
        var keys = new List<string>();
        foreach (var row in section.Split('\n'))
        {
            // Only table rows whose first cell opens with a backtick hold keys; this passes over
            // the prose, the table's header and its dividing row.
            if (!row.StartsWith("| `", StringComparison.Ordinal))
                continue;
            // A row starts with a bar, so the split puts empty text at index 0 and the first
            // column at index 1. One cell may name several keys: `A` or `B` adds both A and B.
            var cell = row.Split('|')[1];
            foreach (System.Text.RegularExpressions.Match key in System.Text.RegularExpressions.Regex.Matches(cell, "`([^`]+)`"))
                keys.Add(key.Groups[1].Value);
        }

        // A known key must be found first; with an empty list the loop below would pass without
        // checking anything.
        Assert.Contains("M", keys);
        // The key must stand by itself in the help, between spaces, line breaks, commas,
        // semicolons, parentheses or the ends of the text, so the M in "Mode" does not count as
        // the key M. Escaping makes a key that is a regex sign match literally.
        foreach (var key in keys)
            Assert.Matches(@"(^|[\s,;(])" + System.Text.RegularExpressions.Regex.Escape(key) + @"($|[\s,;)])", CommandLineOptions.HelpText);
    }

    /// <summary>
    /// Writes only the options that are set, in this fixed order whatever the order of the
    /// arguments, and gives empty text when none is. A null value and a false flag are left out, so
    /// Mode=0 is told apart from no mode at all. An option without a line here would go unchecked
    /// in both tables of cases.
    /// </summary>
    private static string Describe(CommandLineOptions o)
    {
        var parts = new List<string>();
        if (o.DataDir is not null) parts.Add($"DataDir={o.DataDir}");
        if (o.Mode is not null) parts.Add($"Mode={o.Mode}");
        if (o.Seed is not null) parts.Add($"Seed={o.Seed}");
        if (o.Width is not null) parts.Add($"Width={o.Width}");
        if (o.Height is not null) parts.Add($"Height={o.Height}");
        if (o.Frames is not null) parts.Add($"Frames={o.Frames}");
        if (o.Screenshot is not null) parts.Add($"Screenshot={o.Screenshot}");
        if (o.Headless) parts.Add("Headless");
        if (o.Autoplay) parts.Add("Autoplay");
        if (o.Record is not null) parts.Add($"Record={o.Record}");
        if (o.Replay is not null) parts.Add($"Replay={o.Replay}");
        if (o.DumpScene is not null) parts.Add($"DumpScene={o.DumpScene}");
        if (o.PadScript is not null) parts.Add($"PadScript={o.PadScript}");
        if (o.Version) parts.Add("Version");
        // For --mode 9 -h the result must be "Help" alone, so the bad mode may leave no trace.
        if (o.Help) parts.Add("Help");
        return string.Join(' ', parts);
    }
}
