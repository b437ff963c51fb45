/*
 * Turns the bytes of a replay into a Replay, or into a one-line error. TryRead loads a file under
 * a size cap and passes it to TryParse, which runs a new Parser over the bytes. The parser cuts
 * them into lines, picks a handler by each line's first word and gathers the results in its fields
 * until the Replay is built at the end. The first bad line stops the parse, so no partial replay
 * is returned. Order matters: header first, then the lines describing the start, then events with
 * frames that never decrease.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tessera.Host.CommandLine;
using Tessera.Host.Diagnostics;
using Tessera.Host.Input;

namespace Tessera.Host.Replays;

/// <summary>
/// Reads the replay text: <c>tessera-replay 1</c>, then <c>seed N</c> and <c>mode N</c> (both required) and
/// optional <c>rules N</c>, <c>store KEY TEXT</c> and <c>setting HouseAdvertising|LiftPiece|FullWidthCards true|false</c> lines, then events <c>FRAME press|move|release X Y</c> or <c>FRAME key NAME</c>,
/// and last, optionally, <c>FRAME end</c>. Blank lines and lines starting with '#' are skipped. Any other line is an
/// error naming it.
/// </summary>
public static class ReplayReader
{
    private const string Prefix = "tessera: ";

    /// <summary>The largest replay read: some two million events, hours of play recorded frame by frame.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>The longest line: a starting record is a few kilobytes.</summary>
    public const int MaxLineBytes = 1024 * 1024;

    /// <summary>The last frame an event or the end may name: some nineteen days of play at 60 frames a second.</summary>
    public const long MaxFrame = 100_000_000;

    /// <summary>
    /// Throws on malformed bytes instead of putting replacement characters in their place, which
    /// lets the parser report the line rather than accept altered text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a replay file; on failure <paramref name="error"/> is one line naming the file and, for a bad line, the line.</summary>
    public static bool TryRead(string path, out Replay? replay, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[]? bytes;
        try
        {
            bytes = ReadAtMost(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            replay = null;
            error = $"{Prefix}the replay {path} cannot be read: {e.Message}";
            return false;
        }

        if (bytes is null)
        {
            replay = null;
            error = $"{Prefix}the replay {path} is larger than {MaxBytes / (1024 * 1024)} MB; a replay is at most that";
            return false;
        }

        // The path becomes the name that parse errors quote.
        return TryParse(bytes, path, out replay, out error);
    }

    /// <summary>The file's bytes, or null when there are more than <paramref name="limit"/>; read in pieces, since a device or pipe has no length.</summary>
    private static byte[]? ReadAtMost(string path, int limit)
    {
        // A buffer size of 0 turns off the stream's own buffering; the loop below already reads in
        // large pieces.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (stream.CanSeek && stream.Length > limit)
        {
            return null;
        }

        // The extra byte leaves room for the read that reports the end: a 1000-byte file gets 1001
        // bytes, so it is read without growing the buffer. A stream that cannot seek, or that
        // reports length 0, starts at 64 KB and grows.
        var buffer = new byte[stream.CanSeek && stream.Length > 0 ? (int)stream.Length + 1 : 64 * 1024];
        var length = 0;
        while (true)
        {
            // A full buffer must grow before the next read, because asking for zero bytes returns
            // 0 and would look like the end of the file.
            if (length == buffer.Length)
            {
                if (buffer.Length > limit)
                {
                    return null;
                }

                // Doubles the buffer, but to no more than one byte past the limit; that one byte
                // is enough to prove the input too large. The long arithmetic keeps the doubling
                // from overflowing.
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit + 1L));
            }

            var read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0)
            {
                break;
            }

            length += read;
            // Catches what the length check at the top cannot: a pipe, or a file that grew after
            // it was opened.
            if (length > limit)
            {
                return null;
            }
        }

        Array.Resize(ref buffer, length);
        return buffer;
    }

    /// <param name="name">How messages name the replay (its file).</param>
    public static bool TryParse(ReadOnlySpan<byte> bytes, string name, out Replay? replay, out string error)
    {
        // The parser's fields build up during a parse, so each call needs a new one. Parse returns
        // null exactly when it has set Error, which keeps the result and the message in step.
        var parser = new Parser(name);
        replay = parser.Parse(bytes);
        error = parser.Error ?? string.Empty;
        return replay is not null;
    }

    private sealed class Parser
    {
        private readonly string _name;
        private readonly List<KeyValuePair<string, string>> _store = [];
        /// <summary>
        /// Ordinal comparison makes keys that differ only in case two separate records.
        /// </summary>
        private readonly HashSet<string> _storeKeys = new(StringComparer.Ordinal);
        private readonly List<ReplayEvent> _events = [];
        /// <summary>
        /// In these nullable fields null means that no such line has been read yet; the checks for
        /// repeated and missing lines depend on it.
        /// </summary>
        private int? _seed;
        private int? _rules;
        private int? _mode;
        private long? _end;
        private bool? _houseAdvertising;
        private bool? _liftPiece;
        private bool? _fullWidthCards;
        /// <summary>
        /// Counted from 1 and raised for skipped lines too, so it matches what a text editor shows.
        /// </summary>
        private int _line;

        public Parser(string name) => _name = name;

        public string? Error { get; private set; }

        public Replay? Parse(ReadOnlySpan<byte> bytes)
        {
            // Skips a UTF-8 byte order mark, which the decoder would keep as a character and so
            // make the header comparison fail.
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                bytes = bytes[3..];
            }

            var sawHeader = false;
            while (!bytes.IsEmpty)
            {
                _line++;
                // Splitting the raw bytes cannot cut a character in two, since the bytes of a
                // multi-byte UTF-8 character are all 0x80 or above. The last line needs no
                // newline.
                var end = bytes.IndexOf((byte)'\n');
                var raw = end < 0 ? bytes : bytes[..end];
                bytes = end < 0 ? [] : bytes[(end + 1)..];
                // Measured before decoding, so an oversized line is never turned into a string. A
                // trailing carriage return counts towards the length.
                if (raw.Length > MaxLineBytes)
                {
                    return Fail($"is longer than {MaxLineBytes / 1024} KB; a line is at most that");
                }

                if (raw.EndsWith((ReadOnlySpan<byte>)[(byte)'\r']))
                {
                    raw = raw[..^1];
                }

                string text;
                try
                {
                    text = StrictUtf8.GetString(raw);
                }
                catch (DecoderFallbackException)
                {
                    return Fail("is not UTF-8 text");
                }

                // The very first line must match the header exactly, so no blank line, comment or
                // indent may come before it. "tessera-replay 2" is reported as version '2',
                // anything else as a wrong header.
                if (!sawHeader)
                {
                    if (text != Replay.Header)
                    {
                        return Fail(text.StartsWith("tessera-replay ", StringComparison.Ordinal)
                            ? $"is version '{Shown(text["tessera-replay ".Length..])}'; this game reads '{Replay.Header}'"
                            : $"should be '{Replay.Header}', got '{Shown(text)}'");
                    }

                    sawHeader = true;
                    continue;
                }

                // Only leading white space is dropped. Trailing spaces stay with the last
                // argument, so "seed 7 " is refused as a number.
                var trimmed = text.AsSpan().TrimStart();
                if (trimmed.IsEmpty || trimmed[0] == '#')
                {
                    continue;
                }

                if (!ParseLine(text.TrimStart()))
                {
                    return null;
                }
            }

            if (!sawHeader)
            {
                return FailFile($"is empty; a replay starts with '{Replay.Header}'");
            }

            // Presence can be judged only once all lines are read, since seed and mode may come in
            // either order. BeforeEvents has already refused either one after an event. With both
            // missing, seed is named.
            if (_seed is null || _mode is null)
            {
                return FailFile($"has no '{(_seed is null ? "seed N" : "mode N")}' line; seed and mode are required before the events");
            }

            return new Replay(_seed.Value, _mode.Value, _store, _events, _end, _houseAdvertising, _liftPiece, _rules, _fullWidthCards);
        }

        private bool ParseLine(string text)
        {
            // Blank lines and comments may still follow the end line, because Parse skips them
            // before calling this method.
            if (_end is not null)
            {
                return Bad($"comes after the end line (frame {_end}); the end line is the last");
            }

            var word = FirstWord(text, out var rest);
            switch (word)
            {
                case "seed":
                    // Both checks record their own error when they fail, so returning false is
                    // enough here and in the cases below.
                    if (!BeforeEvents(word) || !Once(word, _seed is null))
                    {
                        return false;
                    }

                    // A negative seed is allowed. Text that is not a number, or does not fit an
                    // int, leaves the field null and becomes the error on the next line.
                    _seed = int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : null;
                    return _seed is not null || Bad($"seed expects a whole number, got '{Shown(rest)}'");
                case "mode":
                    if (!BeforeEvents(word) || !Once(word, _mode is null))
                    {
                        return false;
                    }

                    // NumberStyles.None refuses signs and spaces, so "-1" fails to parse and only
                    // the upper bound needs a check.
                    _mode = int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var mode) && mode <= CommandLineOptions.LastMode ? mode : null;
                    return _mode is not null || Bad($"mode expects a number from 0 to {CommandLineOptions.LastMode}, got '{Shown(rest)}'");
                case Replay.RulesWord:
                    if (!BeforeEvents(word) || !Once(word, _rules is null))
                    {
                        return false;
                    }

                    // A version above the one this game plays is refused, as is 0.
                    _rules = int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var rules) && rules is >= 1 and <= Tessera.Flow.GameRules.Version ? rules : null;
                    return _rules is not null || Bad($"rules expects a version from 1 to {Tessera.Flow.GameRules.Version} (the rules this game plays), got '{Shown(rest)}'");
                case "store":
                    return BeforeEvents(word) && ParseStore(rest);
                case "setting":
                    return BeforeEvents(word) && ParseSetting(rest);
                // Any other word is tried as a frame number, so a misspelled keyword is reported
                // by ParseEvent.
                default:
                    return ParseEvent(word, rest);
            }
        }

        private bool ParseStore(string rest)
        {
            // The key ends at the first space or tab; the record is all that follows, inner spaces
            // included.
            var key = FirstWord(rest, out var value);
            if (key.Length == 0 || value.Length == 0)
            {
                return Bad("store expects a key and its record: store KEY JSON");
            }

            if (!_storeKeys.Add(key))
            {
                return Bad($"store {key} is given more than once");
            }

            // The record goes in as written: a damaged record replays the game's handling of it.
            _store.Add(new KeyValuePair<string, string>(key, value));
            return true;
        }

        private bool ParseSetting(string rest)
        {
            var name = FirstWord(rest, out var value);
            if (name != Replay.HouseAdvertisingSetting && name != Replay.LiftPieceSetting && name != Replay.FullWidthCardsSetting)
            {
                return Bad($"a replay's settings are {Replay.HouseAdvertisingSetting}, {Replay.LiftPieceSetting} and {Replay.FullWidthCardsSetting}, got '{Shown(name)}'");
            }

            // The name is one of the three by now, so the last branch can only be the full-width
            // cards setting.
            var seen = name == Replay.HouseAdvertisingSetting ? _houseAdvertising : name == Replay.LiftPieceSetting ? _liftPiece : _fullWidthCards;
            if (seen is not null)
            {
                return Bad($"setting {name} is given more than once");
            }

            bool? parsed = value switch
            {
                "true" => true,
                "false" => false,
                _ => null,
            };
            if (name == Replay.HouseAdvertisingSetting)
            {
                _houseAdvertising = parsed;
            }
            else if (name == Replay.LiftPieceSetting)
            {
                _liftPiece = parsed;
            }
            else
            {
                _fullWidthCards = parsed;
            }

            // A value such as "True" leaves the field null, which would read as a setting never
            // given, so it has to fail here.
            return parsed is not null || Bad($"setting {name} expects true or false, got '{Shown(value)}'");
        }

        private bool ParseEvent(string frameText, string rest)
        {
            // Digits only, so a frame can never be negative.
            if (!long.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                // Text made only of digits that still fails to parse is too large for a long, such
                // as twenty nines. It gets the range message rather than the one for an unknown
                // word.
                return frameText.Length > 0 && frameText.All(char.IsAsciiDigit)
                    ? Bad($"frame {Shown(frameText)} is past the last frame a replay may name, {MaxFrame}")
                    : Bad($"expected 'seed', 'mode', 'store', 'setting' or an event 'FRAME press|move|release X Y' or 'FRAME key NAME', got '{Shown(frameText)}'");
            }

            if (frame > MaxFrame)
            {
                return Bad($"frame {frame} is past the last frame a replay may name, {MaxFrame}");
            }

            // Equal frames pass, so several inputs can share one frame. ReplayPlayer.Feed walks
            // the list in order and stops at the first later frame, so an event out of order would
            // be held back behind it.
            if (_events.Count > 0 && frame < _events[^1].Frame)
            {
                return Bad($"frame {frame} comes after frame {_events[^1].Frame}; frames never decrease");
            }

            var kind = FirstWord(rest, out var arguments);
            // The end line has passed the same frame checks, so it cannot fall before the last
            // event. Setting _end makes ParseLine refuse whatever follows.
            if (kind == "end")
            {
                if (arguments.Length > 0)
                {
                    return Bad($"end takes nothing after it, got '{Shown(arguments)}'");
                }

                _end = frame;
                return true;
            }

            HostInputEvent input;
            switch (kind)
            {
                case "press":
                case "move":
                case "release":
                    if (!TryPoint(arguments, out var point))
                    {
                        return Bad($"{kind} expects X Y in canvas units, such as '540 960.5', got '{Shown(arguments)}'");
                    }

                    input = kind switch
                    {
                        "press" => HostInputEvent.Press(point),
                        "move" => HostInputEvent.Move(point),
                        _ => HostInputEvent.Release(point),
                    };
                    break;
                case "key":
                    if (!KeyNames.IsKnown(arguments))
                    {
                        return Bad($"key expects a key name such as 'Space' or 'Escape', got '{Shown(arguments)}'");
                    }

                    input = HostInputEvent.KeyDown(arguments);
                    break;
                // A change of arrangement is recorded as an input with its own frame, so it is fed
                // in order with the presses and keys.
                case "arrange":
                    if (Tessera.Content.Arrangement.Named(arguments) is null)
                    {
                        return Bad($"arrange expects 'portrait' or 'landscape', got '{Shown(arguments)}'");
                    }

                    input = HostInputEvent.Arrange(arguments);
                    break;
                default:
                    return Bad($"an event is 'press', 'move', 'release', 'key', 'arrange' or 'end', got '{Shown(kind)}'");
            }

            _events.Add(new ReplayEvent(frame, input));
            return true;
        }

        private static bool TryPoint(string text, out Vector2 point)
        {
            // Everything after the first number is taken as Y, so "1 2 3" fails on "2 3" and a
            // lone "1" fails on empty text.
            var x = FirstWord(text, out var y);
            point = default;
            if (!TryCoordinate(x, out var px) || !TryCoordinate(y, out var py))
            {
                return false;
            }

            point = new Vector2(px, py);
            return true;
        }

        /// <summary>
        /// The finite check is needed because parsing can succeed with infinity or NaN: "1e50" is
        /// too large for a float and comes back as infinity. The invariant culture fixes '.' as the
        /// decimal point.
        /// </summary>
        private static bool TryCoordinate(string text, out float value) =>
            float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

        /// <summary>
        /// Counts events only, so comments and other opening lines do not affect it.
        /// </summary>
        private bool BeforeEvents(string word) =>
            _events.Count == 0 || Bad($"'{word}' comes after the first event; it belongs before the events");

        private bool Once(string word, bool first) => first || Bad($"'{word}' is given more than once");

        /// <summary>The text up to the first space or tab, and what follows the spaces after it.</summary>
        private static string FirstWord(string text, out string rest)
        {
            // "540  960.5" gives "540" and "960.5", however many blanks lie between. Text without
            // a blank is all word and leaves rest empty, which callers treat as a missing
            // argument.
            var end = text.AsSpan().IndexOfAny(' ', '\t');
            if (end < 0)
            {
                rest = string.Empty;
                return text;
            }

            rest = text[end..].TrimStart(' ', '\t');
            return text[..end];
        }

        /// <summary>
        /// Always returns false, so a caller can write "condition || Bad(...)" and record the error
        /// only when the condition fails.
        /// </summary>
        private bool Bad(string message)
        {
            Error = $"{Prefix}replay {_name} line {_line.ToString(CultureInfo.InvariantCulture)}: {message}";
            return false;
        }

        /// <summary>
        /// Gives Parse the null it returns on failure, with the current line number in the message.
        /// </summary>
        private Replay? Fail(string message)
        {
            Bad(message);
            return null;
        }

        /// <summary>
        /// Leaves out the line number, since something missing belongs to the whole file and not to
        /// one line.
        /// </summary>
        private Replay? FailFile(string message)
        {
            Error = $"{Prefix}replay {_name} {message}";
            return null;
        }

        /// <summary>Keeps a message on one line and short whatever the file holds.</summary>
        private static string Shown(string text) => OutsideText.Shown(text, 60);
    }
}
