/*
 * Turns the command line of the tessera command into a checked set of option values, or into one
 * line of error text. TryParse walks the arguments from left to right and looks each name up in
 * Known, whose entry decides whether SetFlag or TrySetValue stores the result. Once every argument
 * is stored, Combination checks the options against each other. Values gather in a private
 * instance that reaches the caller only when all checks pass. A new option needs an entry in
 * Known, a case in SetFlag or TrySetValue, and a line in HelpText.
 */
using System.Globalization;
using System.Text;
using Tessera.Board;

namespace Tessera.Host.CommandLine;

/// <summary>The options of the tessera command.</summary>
public sealed class CommandLineOptions
{
    /// <summary>
    /// Modes count from 0, so the last is one below the count. The --mode check, its error text and
    /// the help all take the bound from here, so they move together.
    /// </summary>
    public const int LastMode = BoardModes.Count - 1;

    /// <summary>The largest side --size takes: the texture limit of common GPUs, and a back buffer of at most 1 GB.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Starts each error TryParse returns; Combination leaves it off its own text and TryParse puts
    /// it in front.
    /// </summary>
    private const string Prefix = "tessera: ";

    // Option name -> what its value should be; null for an option that takes no value.
    private static readonly Dictionary<string, string?> Known = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "a folder",
        ["--mode"] = $"a number from 0 to {LastMode}",
        ["--seed"] = "a whole number",
        ["--size"] = $"WIDTHxHEIGHT in pixels, such as 540x960, at most {MaxWindowSide} a side",
        ["--frames"] = "a positive number",
        ["--screenshot"] = "a file name",
        ["--headless"] = null,
        ["--autoplay"] = null,
        ["--record"] = "a file name",
        ["--replay"] = "a file name",
        ["--dump-scene"] = "a file name",
        ["--pad-script"] = "a file name",
        ["--version"] = null,
        ["--scores"] = null,
    };

    /// <summary>What --help prints: every option with what it takes and does.</summary>
    public static readonly string HelpText = string.Join('\n',
        "usage: tessera [options]",
        "",
        "With no options, opens the window and plays. Options take their value as the next argument or after '='.",
        "",
        "  --data-dir DIR       keep tessera.db and tessera.log in DIR",
        $"  --mode N             the board of a first run (no saved game yet): 0 squares, 1 hexagons, 2 triangles, 3 jigsaw, {LastMode} rhombus",
        "  --seed N             seed the random source, for a repeatable deal",
        "  --size WxH           window size in pixels",
        "  --frames N           run N frames, then exit",
        "  --screenshot FILE    with --frames or --replay: write the last frame as PNG, then exit",
        "  --headless           no window: run the game without drawing (with --frames or --replay)",
        "  --autoplay           a built-in player places pieces through the same pointer path a person uses",
        "  --record FILE        write every input with its frame, the seed and the starting records, as a replay",
        "  --replay FILE        feed a replay back at its frames; ends where its recording did, else once settled",
        "  --dump-scene FILE    with --frames or --replay: write what is on screen after the last frame as JSON",
        "  --pad-script FILE    plug in a virtual game pad whose buttons FILE holds down by frame ('FRAME A', 'FRAME stick 1 0')",
        "  --scores             print the local leaderboards (each board's ten best games) as a plain table and exit",
        "  --version            print the version and exit",
        "  -h, --help           print this and exit",
        "",
        "Keys: 1 2 3 or Tab take a piece (Q the previous one), arrows move it, Enter or Space drops, Esc (or the right",
        "button) puts it back; N new game (a game with points asks first), R re-deal, W next board, L leaderboards,",
        "S statistics, M sound on or off, O settings; F11 or Alt+Enter full screen.",
        "Game pad: d-pad or left stick step, A drops, B puts back or closes, shoulders the previous or next piece,",
        "X re-deal, Y next board, Back leaderboards, Start settings.") + "\n";

    /// <summary>Every option the parser knows.</summary>
    public static IEnumerable<string> OptionNames => Known.Keys;

    /// <summary>
    /// Null when the option is absent, otherwise the text as typed: the parser neither resolves the
    /// path nor checks that the folder exists.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>The mode of a first run, 0 to 4.</summary>
    public int? Mode { get; private set; }

    /// <summary>
    /// Null means no seed was given; 0 and negative numbers are ordinary seeds, so test for null
    /// and not for 0.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// Set together with Height or not at all, each from 1 to MaxWindowSide.
    /// </summary>
    public int? Width { get; private set; }

    public int? Height { get; private set; }

    /// <summary>
    /// At least 1 when given; a value here also makes Ends true, which --screenshot and
    /// --dump-scene rely on.
    /// </summary>
    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public bool Headless { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>The file to write every input into, as a replay.</summary>
    public string? Record { get; private set; }

    /// <summary>The replay file whose inputs are fed back.</summary>
    public string? Replay { get; private set; }

    /// <summary>The file to write the scene as JSON into, after the last frame.</summary>
    public string? DumpScene { get; private set; }

    /// <summary>The file of a virtual game pad's states by frame.</summary>
    public string? PadScript { get; private set; }

    /// <summary>Print the options and exit.</summary>
    public bool Help { get; private set; }

    /// <summary>Print the version and exit.</summary>
    public bool Version { get; private set; }

    /// <summary>Print the local leaderboards and exit.</summary>
    public bool Scores { get; private set; }

    /// <summary>The run has an end of its own: a frame count or a replay.</summary>
    public bool Ends => Frames is not null || Replay is not null;

    /// <summary>Reads <paramref name="args"/>; on failure <paramref name="error"/> is one line naming the option.</summary>
    /// <remarks>Values follow their option as the next argument or after '=' (--mode=2).</remarks>
    public static bool TryParse(string[] args, out CommandLineOptions options, out string error)
    {
        // A null array is a caller's mistake and throws; bad input from the player comes back as
        // false with an error.
        ArgumentNullException.ThrowIfNull(args);
        var parsed = new CommandLineOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Set before any return, so a failed parse hands back plain defaults and not the values
        // read up to the failure.
        options = new CommandLineOptions();

        // A call for help is answered whatever else is on the line.
        if (Array.Exists(args, a => a is "--help" or "-h"))
        {
            // A fresh instance with only Help set: the other arguments are neither stored nor
            // checked. The search covers every position, so '--record -h' asks for help too, while
            // '--record=-h' names a file.
            options = new CommandLineOptions { Help = true };
            error = string.Empty;
            return true;
        }

        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Refuses bare words, single-dash arguments and a lone '--'. A value in its proper
            // place never gets here, because the step that reads its option has already consumed
            // it.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"{Prefix}unexpected argument '{Printable(arg)}'";
                return false;
            }

            // Only the first '=' splits, so '--record=a=b' gives the name '--record' and the value
            // 'a=b'. '--mode=' gives an empty value, not a null one, so it is refused as '' and
            // the next argument is not taken in its place.
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? arg : arg[..equals];
            var inlineValue = equals < 0 ? null : arg[(equals + 1)..];

            // The return value tells an unknown name from a flag, since a flag is known but has
            // null as its expected value.
            if (!Known.TryGetValue(name, out var expects))
            {
                error = $"{Prefix}unknown option '{Printable(name)}'";
                return false;
            }

            // Names are compared after the split, so '--seed 1 --seed=2' counts as a repeat;
            // without this the later value would silently win.
            if (!seen.Add(name))
            {
                error = $"{Prefix}{name} is given more than once";
                return false;
            }

            if (expects is null)
            {
                // Only the '=' form is caught here. In '--headless 5' the 5 is left for the next
                // round, which refuses it as an unexpected argument.
                if (inlineValue is not null)
                {
                    error = $"{Prefix}{name} takes no value, got '{Printable(inlineValue)}'";
                    return false;
                }

                parsed.SetFlag(name);
                continue;
            }

            var value = inlineValue;
            // A following option is a forgotten value, not a value.
            if (value is null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                // Moves the loop past the value so it is not read again as an argument. Only a
                // leading '--' bars a value, so '--seed -5' works; a file name that starts with
                // '--' needs the '=' form.
                value = args[++i];
            }

            if (value is null)
            {
                error = $"{Prefix}{name} expects {expects}, got nothing";
                return false;
            }

            if (!parsed.TrySetValue(name, value))
            {
                error = $"{Prefix}{name} expects {expects}, got '{Printable(value)}'";
                return false;
            }
        }

        // Runs after the loop so that the order of the options does not matter: '--screenshot
        // a.png --frames 3' passes although --frames comes second.
        if (parsed.Combination() is { } problem)
        {
            error = Prefix + problem;
            return false;
        }

        options = parsed;
        error = string.Empty;
        return true;
    }

    /// <summary>What is wrong with the options taken together, if anything.</summary>
    private string? Combination()
    {
        if (Screenshot is not null && !Ends)
        {
            return "--screenshot needs --frames N or --replay FILE: the picture is of the last frame";
        }

        if (DumpScene is not null && !Ends)
        {
            return "--dump-scene needs --frames N or --replay FILE: the dump is of the last frame";
        }

        if (PadScript is not null && Replay is not null)
        {
            return "--pad-script cannot be used with --replay: a replay ignores live input, the pad's as the mouse's";
        }

        // The remaining rules all concern a replay, and the path comparison below needs Replay to
        // be non-null.
        if (Replay is null)
        {
            return null;
        }

        // The replay holds these itself; a second source would make it play a different game.
        foreach (var (given, name) in new[] { (Seed is not null, "--seed"), (Mode is not null, "--mode"), (Autoplay, "--autoplay") })
        {
            if (given)
            {
                return $"{name} cannot be used with --replay: the replay holds the run's seed, board and every input";
            }
        }

        // Full paths make 'a.rec' and './a.rec' compare equal. TrySetValue has already refused
        // empty names, on which GetFullPath would throw.
        if (Record is not null && Path.GetFullPath(Record) == Path.GetFullPath(Replay))
        {
            return "--record and --replay name the same file; recording would overwrite the replay";
        }

        return null;
    }

    /// <summary>
    /// Takes the names whose entry in Known is null. The default case throws because it can only
    /// mean that Known and this switch disagree, not that the player mistyped.
    /// </summary>
    private void SetFlag(string name)
    {
        switch (name)
        {
            case "--headless":
                Headless = true;
                break;
            case "--autoplay":
                Autoplay = true;
                break;
            case "--version":
                Version = true;
                break;
            case "--scores":
                Scores = true;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, "not a flag");
        }
    }

    /// <summary>
    /// Stores one value and returns whether it is acceptable; TryParse builds the message from
    /// Known. A refused value may already be stored, as an empty file name is, which does no harm
    /// because TryParse then drops the whole instance.
    /// </summary>
    private bool TrySetValue(string name, string value)
    {
        switch (name)
        {
            case "--data-dir":
                DataDir = value;
                return value.Length > 0;
            case "--screenshot":
                Screenshot = value;
                return value.Length > 0;
            case "--record":
                Record = value;
                return value.Length > 0;
            case "--replay":
                Replay = value;
                return value.Length > 0;
            case "--dump-scene":
                DumpScene = value;
                return value.Length > 0;
            case "--pad-script":
                PadScript = value;
                return value.Length > 0;
            case "--mode":
                // Text that is no natural number and a number above LastMode both end as null, so
                // one null test covers both.
                Mode = ParseNatural(value) is { } mode && mode <= LastMode ? mode : null;
                return Mode is not null;
            case "--seed":
                // Takes an optional sign and digits, without spaces or separators. 2147483648 is
                // one past the int range, so it is refused and does not wrap.
                Seed = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : null;
                return Seed is not null;
            case "--frames":
                Frames = ParseNatural(value) is > 0 and int frames ? frames : null;
                return Frames is not null;
            case "--size":
                // Splits at the first x of either case: '540x960' gives 540 and 960. In
                // '540x960x2' the second part is '960x2', which is not all digits, and in 'x960'
                // the first is empty, so both are refused.
                var x = value.IndexOfAny(['x', 'X']);
                if (x >= 0 && ParseNatural(value[..x]) is > 0 and <= MaxWindowSide and int width
                    && ParseNatural(value[(x + 1)..]) is > 0 and <= MaxWindowSide and int height)
                {
                    (Width, Height) = (width, height);
                    return true;
                }

                return false;
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, "not an option with a value");
        }
    }

    /// <summary>Digits only (no sign, no spaces) within int range.</summary>
    private static int? ParseNatural(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Keeps an error on one line whatever the argument holds.</summary>
    private static string Printable(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }
}
