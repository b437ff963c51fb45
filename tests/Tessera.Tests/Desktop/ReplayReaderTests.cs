/*
 * Sets out the replay text format by example: what ReplayReader accepts, how it fills a Replay,
 * and the exact one-line message for each refusal. Most tests hand UTF-8 bytes to TryParse under
 * the made-up name r.txt, which the messages repeat. The limit on file size is tested through
 * TryRead and once through a whole headless run, where it must also set the exit code. Replays
 * that should be valid go through Parse, which fails the test with the reader's own message.
 */
using System.Numerics;
using System.Text;
using Tessera.Host.Input;
using Tessera.Host.Replays;

namespace Tessera.Tests.Desktop;

public sealed class ReplayReaderTests
{
    private const string Head = "tessera-replay 1\nseed 42\nmode 2\n";

    [Fact]
    public void A_replay_reads_its_seed_board_records_and_events_in_order()
    {
        // The text gathers what a file edited by hand may hold: a byte order mark, CRLF endings,
        // blank lines, comments (one of them indented), tabs between words, and a comment after
        // the end line.
        var text = "\uFEFFtessera-replay 1\r\n"
            + "# a person wrote this\r\n"
            + "seed -7\r\n"
            + "\r\n"
            + "mode 4\r\n"
            + "setting HouseAdvertising false\r\n"
            + "setting LiftPiece false\r\n"
            + "setting FullWidthCards true\r\n"
            + "store SaveGame {\"gameMode\":4, \"note\":\"two  spaces\"}\r\n"
            + "store SavePolicy {broken\r\n"
            + "  # indented comment\r\n"
            + "0 press 540 1500.25\r\n"
            + "0 move -3.5 2e3\r\n"
            + "9 release 1079.99994 0\r\n"
            + "9 key Escape\r\n"
            + "12\tkey\tF11\r\n"
            + "30 end\r\n"
            + "# comments may follow the end\r\n";

        var replay = Parse(text);

        Assert.Equal(-7, replay.Seed);
        Assert.Equal(4, replay.Mode);
        // The end frame comes from the "30 end" line and not from the last event, which is at
        // frame 12.
        Assert.Equal(30, replay.EndFrame);
        Assert.False(replay.HouseAdvertising);
        Assert.False(replay.LiftPiece);
        Assert.True(replay.FullWidthCards);
        // Records go in as written, even one that is not JSON: a damaged record replays the game's handling of it.
        Assert.Equal(
            [new("SaveGame", "{\"gameMode\":4, \"note\":\"two  spaces\"}"), new("SavePolicy", "{broken")],
            replay.Store);
        // Events that share a frame keep the order of their lines, as press and move do at frame
        // 0. Coordinates may lie outside the canvas (-3.5) or use an exponent (2e3 is 2000), and
        // the end line adds no event.
        Assert.Equal(
            [
                new ReplayEvent(0, HostInputEvent.Press(new Vector2(540f, 1500.25f))),
                new ReplayEvent(0, HostInputEvent.Move(new Vector2(-3.5f, 2000f))),
                new ReplayEvent(9, HostInputEvent.Release(new Vector2(1079.99994f, 0f))),
                new ReplayEvent(9, HostInputEvent.KeyDown("Escape")),
                new ReplayEvent(12, HostInputEvent.KeyDown("F11")),
            ],
            replay.Events);
    }

    // Each case: the replay's text and the one message it gets.
    public static TheoryData<string, string> Malformed => new()
    {
        { "", "tessera: replay r.txt is empty; a replay starts with 'tessera-replay 1'" },
        { "tessera-replay 1\nrules 4\nseed 1\nmode 0\n", "tessera: replay r.txt line 2: rules expects a version from 1 to 3 (the rules this game plays), got '4'" },
        { "tessera-replay 1\nrules two\nseed 1\nmode 0\n", "tessera: replay r.txt line 2: rules expects a version from 1 to 3 (the rules this game plays), got 'two'" },
        { "seed 1\nmode 0\n", "tessera: replay r.txt line 1: should be 'tessera-replay 1', got 'seed 1'" },
        { "tessera-replay 2\nseed 1\nmode 0\n", "tessera: replay r.txt line 1: is version '2'; this game reads 'tessera-replay 1'" },
        { "# comment first\ntessera-replay 1\n", "tessera: replay r.txt line 1: should be 'tessera-replay 1', got '# comment first'" },
        { "tessera-replay 1\nmode 0\n5 press 1 2\n", "tessera: replay r.txt has no 'seed N' line; seed and mode are required before the events" },
        { "tessera-replay 1\nseed 3\n", "tessera: replay r.txt has no 'mode N' line; seed and mode are required before the events" },
        { "tessera-replay 1\nseed 1.5\nmode 0\n", "tessera: replay r.txt line 2: seed expects a whole number, got '1.5'" },
        { "tessera-replay 1\nseed\nmode 0\n", "tessera: replay r.txt line 2: seed expects a whole number, got ''" },
        { "tessera-replay 1\nseed 1\nmode 5\n", "tessera: replay r.txt line 3: mode expects a number from 0 to 4, got '5'" },
        { "tessera-replay 1\nseed 1\nmode -1\n", "tessera: replay r.txt line 3: mode expects a number from 0 to 4, got '-1'" },
        { Head + "seed 9\n", "tessera: replay r.txt line 4: 'seed' is given more than once" },
        { Head + "store SaveGame {}\nstore SaveGame {}\n", "tessera: replay r.txt line 5: store SaveGame is given more than once" },
        { Head + "store SaveGame\n", "tessera: replay r.txt line 4: store expects a key and its record: store KEY JSON" },
        { Head + "setting HouseAdvertising yes\n", "tessera: replay r.txt line 4: setting HouseAdvertising expects true or false, got 'yes'" },
        { Head + "setting Volume 3\n", "tessera: replay r.txt line 4: a replay's settings are HouseAdvertising, LiftPiece and FullWidthCards, got 'Volume'" },
        { Head + "setting FullWidthCards wide\n", "tessera: replay r.txt line 4: setting FullWidthCards expects true or false, got 'wide'" },
        { Head + "setting FullWidthCards true\nsetting FullWidthCards true\n", "tessera: replay r.txt line 5: setting FullWidthCards is given more than once" },
        { Head + "setting HouseAdvertising true\nsetting HouseAdvertising false\n", "tessera: replay r.txt line 5: setting HouseAdvertising is given more than once" },
        { Head + "setting LiftPiece on\n", "tessera: replay r.txt line 4: setting LiftPiece expects true or false, got 'on'" },
        { Head + "setting LiftPiece true\nsetting HouseAdvertising true\nsetting LiftPiece false\n", "tessera: replay r.txt line 6: setting LiftPiece is given more than once" },
        { Head + "1 press 2 3\nsetting HouseAdvertising true\n", "tessera: replay r.txt line 5: 'setting' comes after the first event; it belongs before the events" },
        { Head + "1 press 2 3\nstore SaveGame {}\n", "tessera: replay r.txt line 5: 'store' comes after the first event; it belongs before the events" },
        { Head + "1 press 2 3\nmode 1\n", "tessera: replay r.txt line 5: 'mode' comes after the first event; it belongs before the events" },
        { Head + "10 press 2 3\n9 release 2 3\n", "tessera: replay r.txt line 5: frame 9 comes after frame 10; frames never decrease" },
        { Head + "-1 press 2 3\n", "tessera: replay r.txt line 4: expected 'seed', 'mode', 'store', 'setting' or an event 'FRAME press|move|release X Y' or 'FRAME key NAME', got '-1'" },
        { Head + "press 2 3\n", "tessera: replay r.txt line 4: expected 'seed', 'mode', 'store', 'setting' or an event 'FRAME press|move|release X Y' or 'FRAME key NAME', got 'press'" },
        { Head + "4 tap 2 3\n", "tessera: replay r.txt line 4: an event is 'press', 'move', 'release', 'key', 'arrange' or 'end', got 'tap'" },
        { Head + "4 end\n5 press 1 2\n", "tessera: replay r.txt line 5: comes after the end line (frame 4); the end line is the last" },
        { Head + "4 press 1 2\n3 end\n", "tessera: replay r.txt line 5: frame 3 comes after frame 4; frames never decrease" },
        { Head + "4 end now\n", "tessera: replay r.txt line 4: end takes nothing after it, got 'now'" },
        { Head + "4 press 2\n", "tessera: replay r.txt line 4: press expects X Y in canvas units, such as '540 960.5', got '2'" },
        { Head + "4 move 2 3 4\n", "tessera: replay r.txt line 4: move expects X Y in canvas units, such as '540 960.5', got '2 3 4'" },
        { Head + "4 move 2,5 3\n", "tessera: replay r.txt line 4: move expects X Y in canvas units, such as '540 960.5', got '2,5 3'" },
        { Head + "4 release NaN 3\n", "tessera: replay r.txt line 4: release expects X Y in canvas units, such as '540 960.5', got 'NaN 3'" },
        { Head + "4 release 1e39 3\n", "tessera: replay r.txt line 4: release expects X Y in canvas units, such as '540 960.5', got '1e39 3'" },
        { Head + "4 key Spacebar\n", "tessera: replay r.txt line 4: key expects a key name such as 'Space' or 'Escape', got 'Spacebar'" },
        { Head + "4 key 32\n", "tessera: replay r.txt line 4: key expects a key name such as 'Space' or 'Escape', got '32'" },
        { Head + "4 key escape\n", "tessera: replay r.txt line 4: key expects a key name such as 'Space' or 'Escape', got 'escape'" },
        { Head + "4 key A, B\n", "tessera: replay r.txt line 4: key expects a key name such as 'Space' or 'Escape', got 'A, B'" },
        { Head + "4 press 1 2 # why\n", "tessera: replay r.txt line 4: press expects X Y in canvas units, such as '540 960.5', got '1 2 # why'" },
        { Head + "4 key \u001b[A\n", "tessera: replay r.txt line 4: key expects a key name such as 'Space' or 'Escape', got '\\u001b[A'" },
        { Head + "9200000000000000000 end\n", "tessera: replay r.txt line 4: frame 9200000000000000000 is past the last frame a replay may name, 100000000" },
        { Head + "100000001 key Space\n", "tessera: replay r.txt line 4: frame 100000001 is past the last frame a replay may name, 100000000" },
        { Head + "99999999999999999999999 key Space\n", "tessera: replay r.txt line 4: frame 99999999999999999999999 is past the last frame a replay may name, 100000000" },
    };

    /// <summary>
    /// The limit is inclusive. This is the accepted side of the boundary; the table of malformed
    /// replays holds the refused side, one frame later.
    /// </summary>
    [Fact]
    public void The_last_frame_a_replay_may_name_is_taken()
    {
        Assert.Equal(ReplayReader.MaxFrame, Parse(Head + $"{ReplayReader.MaxFrame} end\n").EndFrame);
    }

    [Fact]
    public void A_line_longer_than_a_replay_holds_is_refused_before_it_is_read_as_text()
    {
        var text = Head + "store SaveGame {" + new string('x', ReplayReader.MaxLineBytes) + "}\n";

        Assert.False(ReplayReader.TryParse(Encoding.UTF8.GetBytes(text), "r.txt", out _, out var error));
        // The length is given in KB and the line by number, without quoting any of the line
        // itself.
        Assert.Equal("tessera: replay r.txt line 4: is longer than 1024 KB; a line is at most that", error);
    }

    /// <summary>
    /// The two names reach the limit differently. "/dev/zero" never ends and has no true length to
    /// ask for, so the reader must stop while reading; "big" is an ordinary file whose length is
    /// already over.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("big")]
    public void A_file_larger_than_a_replay_holds_is_refused_with_one_line(string name)
    {
        // The early return covers both names, so on Windows this test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return; // /dev/zero is Unix's.
        using var temp = new TempFolder();
        var path = name.StartsWith('/') ? name : temp.File(name);
        // The block closes the file before TryRead opens it.
        if (!name.StartsWith('/'))
        {
            using var file = File.Create(path);
            // Setting the length gives a file one byte over the limit without writing 64 MB of
            // content.
            file.SetLength(ReplayReader.MaxBytes + 1L);
        }

        Assert.False(ReplayReader.TryRead(path, out var replay, out var error));
        Assert.Null(replay);
        // The file is refused as a whole, so the message names the path and has no line number.
        Assert.Equal($"tessera: the replay {path} is larger than 64 MB; a replay is at most that", error);
    }

    [Fact]
    public void A_replay_of_dev_zero_exits_2_with_one_line()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var temp = new TempFolder();

        // Goes through the command line to show that the reader's message reaches the error output
        // unchanged and that the refusal becomes exit code 2.
        var (code, error) = Tessera.Tests.Window.WindowRun.Run(["--headless", "--replay", "/dev/zero"], temp.Path);

        Assert.Equal(2, code);
        // Dropping empty pieces allows for the final line break, while Single fails if anything
        // else, such as a stack trace, is printed.
        Assert.Equal("tessera: the replay /dev/zero is larger than 64 MB; a replay is at most that", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// The cases fix rules that are easy to loosen by accident. Frames may repeat but not fall, and
    /// one too big for a 64-bit integer gets the same "past the last frame" message as 100000001.
    /// Key names are exact: "32", "A, B" and "escape" are refused, though enum parsing can accept
    /// such forms. A coordinate must be finite, so NaN and 1e39, which is beyond a float, both
    /// fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_replay_gets_one_line_naming_the_line(string text, string expected)
    {
        // A "#" opens a comment only at the start of a line; after an event it is read as part of
        // the arguments and makes them wrong.
        Assert.False(ReplayReader.TryParse(Encoding.UTF8.GetBytes(text), "r.txt", out var replay, out var error));

        // A failed parse hands back no half-filled replay, even when the header was read without
        // trouble.
        Assert.Null(replay);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_replay_names_the_rules_it_was_played_under()
    {
        // Ties the newest accepted number to GameRules.Version. When that version rises, this line
        // and the "from 1 to 3" messages in the table have to follow.
        Assert.Equal(Tessera.Flow.GameRules.Version, Parse("tessera-replay 1\nrules 3\nseed 1\nmode 0\n").Rules);
        Assert.Equal(2, Parse("tessera-replay 1\nrules 2\nseed 1\nmode 0\n").Rules);
        // The rules line may come after the seed; only its place before the events matters here.
        Assert.Equal(1, Parse("tessera-replay 1\nseed 1\nrules 1\nmode 0\n").Rules);
        // Giving the same version twice is refused too, so repetition is the error and not
        // disagreement.
        Assert.False(ReplayReader.TryParse(Encoding.UTF8.GetBytes("tessera-replay 1\nrules 2\nrules 2\nseed 1\nmode 0\n"), "r.txt", out _, out var error));
        Assert.Contains("rules", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_without_an_end_line_has_no_end_frame()
    {
        var replay = Parse(Head + "3 press 1 2\n");

        // What a replay leaves out is null and not a default, so a caller can tell "not stated"
        // from false or from a version. The store is the exception: it is an empty collection.
        Assert.Null(replay.EndFrame);
        Assert.Null(replay.Rules);
        Assert.Null(replay.HouseAdvertising);
        Assert.Null(replay.LiftPiece);
        Assert.Empty(replay.Store);
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_are_named_by_their_line()
    {
        var bytes = Encoding.UTF8.GetBytes(Head).Concat(new byte[] { (byte)'1', (byte)' ', 0xC3, 0x28, (byte)'\n' }).ToArray();

        Assert.False(ReplayReader.TryParse(bytes, "r.txt", out _, out var error));
        Assert.Equal("tessera: replay r.txt line 4: is not UTF-8 text", error);
    }

    [Fact]
    public void A_very_long_bad_line_is_shortened_in_the_message()
    {
        // The unknown event word is 5003 characters long, and the message for an unknown event
        // quotes the word it got.
        var text = Head + "4 tap" + new string('x', 5000) + "\n";

        Assert.False(ReplayReader.TryParse(Encoding.UTF8.GetBytes(text), "r.txt", out _, out var error));
        Assert.True(error.Length < 200, error);
        // The cut is marked inside the closing quote, so a reader of the message can see that the
        // word went on.
        Assert.EndsWith("...'", error);
    }

    /// <summary>
    /// For replays that must be valid. The reader's message is passed to the assertion, so a
    /// failure tells which line was refused and why.
    /// </summary>
    private static Replay Parse(string text)
    {
        Assert.True(ReplayReader.TryParse(Encoding.UTF8.GetBytes(text), "r.txt", out var replay, out var error), error);
        return replay!;
    }
}
