using System.Globalization;
using System.Numerics;
using Tessera.Host.Input;
using Tessera.Host.Replays;
using Tessera.Host.Storage;
using Tessera.Tests.Window;
using Xunit.Abstractions;

namespace Tessera.Tests.Desktop;

/// <summary>A recorded game replayed by the real executable, headless and in the window, ends with the very same store.</summary>
public sealed class ReplayRoundTripTests
{
    private readonly ITestOutputHelper _output;

    public ReplayRoundTripTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_recorded_game_replays_to_the_same_store_byte_for_byte_headless(int mode)
    {
        using var temp = new TempFolder();
        RecordAndReplayHeadless(temp, mode);
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_recorded_game_replays_to_the_same_store_byte_for_byte_in_the_window(int mode)
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        using var temp = new TempFolder();
        var (replayFile, expected) = RecordAndReplayHeadless(temp, mode);
        // A window of another shape than the canvas: the replay does not depend on it.
        var window = temp.File("window");
        var shot = temp.File("replayed.png");
        // Every frame is drawn, in software under a virtual display: slow on a busy machine.
        Ok(WindowRun.Run(["--replay", replayFile, "--data-dir", window, "--size", "500x700", "--screenshot", shot], temp.Path, TimeSpan.FromMinutes(3)));
        Assert.Equal(expected, Records(window));
        Assert.True(new FileInfo(shot).Length > 0);
    }

    /// <summary>Records a game on a board, replays it headless and checks the store; the replay and the recorded store.</summary>
    private static (string ReplayFile, List<KeyValuePair<string, string>> Expected) RecordAndReplayHeadless(TempFolder temp, int mode)
    {
        var recorded = temp.File("recorded");
        var replayFile = temp.File("game.replay");
        var m = mode.ToString(CultureInfo.InvariantCulture);
        // A game already stored, so the recording starts from records and must carry them.
        Ok(WindowRun.Run(["--headless", "--autoplay", "--frames", "700", "--seed", "3", "--mode", m, "--data-dir", recorded], temp.Path));
        // No --seed: the game picks one and records it. The built-in player's presses are recorded like a person's,
        // and the run is cut wherever frame 1500 falls, clear or no clear.
        Ok(WindowRun.Run(["--headless", "--autoplay", "--frames", "1500", "--data-dir", recorded, "--record", replayFile], temp.Path));

        var text = File.ReadAllText(replayFile);
        Assert.Contains("\nstore SaveGame {", text, StringComparison.Ordinal);
        Assert.StartsWith($"tessera-replay 1\nrules {Tessera.Flow.GameRules.Version}\n", text, StringComparison.Ordinal);
        Assert.Contains("\n1499 end\n", text, StringComparison.Ordinal);
        Assert.True(ReplayReader.TryRead(replayFile, out var replay, out var error), error);
        Assert.Contains(replay!.Events, e => e.Input.Kind == HostInputKind.Release);
        var expected = Records(recorded);

        var headless = temp.File("headless");
        Ok(WindowRun.Run(["--headless", "--replay", replayFile, "--data-dir", headless], temp.Path));
        Assert.Equal(expected, Records(headless));
        return (replayFile, expected);
    }

    [Fact]
    public void A_replay_shows_house_cards_as_its_recording_did_whatever_this_machine_is_set_to()
    {
        using var temp = new TempFolder();
        var recorded = temp.File("recorded");
        var replayFile = temp.File("game.replay");
        // House cards take presses while they show, so whether they show changes the game.
        Ok(WindowRun.Run(["--headless", "--autoplay", "--frames", "3000", "--seed", "9", "--data-dir", recorded, "--record", replayFile], temp.Path));
        Assert.Contains("\nsetting HouseAdvertising true\n", File.ReadAllText(replayFile), StringComparison.Ordinal);
        var adsOff = new Dictionary<string, string?> { ["TESSERA_HouseAdvertising"] = "false" };

        var replayed = temp.File("replayed");
        Ok(WindowRun.Run(["--headless", "--replay", replayFile, "--data-dir", replayed], temp.Path, environment: adsOff));
        Assert.Equal(Records(recorded), Records(replayed));

        // The control: without the line the machine's own setting applies, and the game goes otherwise.
        var withoutLine = temp.File("without.replay");
        File.WriteAllLines(withoutLine, File.ReadAllLines(replayFile).Where(l => !l.StartsWith("setting ", StringComparison.Ordinal)));
        var other = temp.File("other");
        Ok(WindowRun.Run(["--headless", "--replay", withoutLine, "--data-dir", other], temp.Path, environment: adsOff));
        Assert.NotEqual(Records(recorded), Records(other));
    }

    [Fact]
    public void A_replay_without_the_lift_line_replays_with_the_lift_as_replays_did_before_the_mouse_had_its_own_way()
    {
        using var temp = new TempFolder();
        var recorded = temp.File("recorded");
        var replayFile = temp.File("game.replay");
        // The built-in player keeps the lift, and the recorder names it.
        Ok(WindowRun.Run(["--headless", "--autoplay", "--frames", "1200", "--seed", "4", "--data-dir", recorded, "--record", replayFile], temp.Path));
        var lines = File.ReadAllLines(replayFile);
        Assert.Contains("setting LiftPiece true", lines);

        var old = temp.File("old.replay");
        File.WriteAllLines(old, lines.Where(l => !l.StartsWith("setting LiftPiece", StringComparison.Ordinal)));
        var replayed = temp.File("replayed");
        Ok(WindowRun.Run(["--headless", "--replay", old, "--data-dir", replayed], temp.Path));
        Assert.Equal(Records(recorded), Records(replayed));

        // The control: the same presses without the lift put the pieces elsewhere.
        var unlifted = temp.File("unlifted.replay");
        File.WriteAllLines(unlifted, lines.Select(l => l == "setting LiftPiece true" ? "setting LiftPiece false" : l));
        var other = temp.File("other");
        Ok(WindowRun.Run(["--headless", "--replay", unlifted, "--data-dir", other], temp.Path));
        Assert.NotEqual(Records(recorded), Records(other));
    }

    [Fact]
    public void A_game_turned_between_arrangements_replays_to_the_same_store_with_each_turn_at_its_frame()
    {
        using var temp = new TempFolder();
        var recorded = temp.File("recorded");
        var replayFile = temp.File("turned.replay");
        WindowRun.StoreAcceptedConsent(recorded);
        Assert.True(Tessera.Host.CommandLine.CommandLineOptions.TryParse(
            ["--headless", "--autoplay", "--frames", "1", "--seed", "6", "--data-dir", recorded, "--record", replayFile], out var options, out var error), error);
        long turnedAt;
        using (var session = Tessera.Host.GameSession.Start(options))
        {
            // As the window asks: its shape at the start, then a wide window, then a tall one again.
            session.ArrangeFor(540, 960);
            for (int i = 0; i < 400; i++)
                session.Step();
            turnedAt = session.Scene.Clock.Frame + 1;
            session.ArrangeFor(1600, 900);
            Assert.True(session.Game.Arrangement.IsLandscape);
            for (int i = 0; i < 700; i++)
                session.Step();
            session.ArrangeFor(900, 1600);
            for (int i = 0; i < 400; i++)
                session.Step();
        }

        var lines = File.ReadAllLines(replayFile);
        Assert.Contains("0 arrange portrait", lines);
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"{turnedAt} arrange landscape"), lines);
        Assert.Equal(2, lines.Count(l => l.EndsWith(" arrange portrait", StringComparison.Ordinal)));
        var expected = Records(recorded);

        var replayed = temp.File("replayed");
        Ok(WindowRun.Run(["--headless", "--replay", replayFile, "--data-dir", replayed], temp.Path));
        Assert.Equal(expected, Records(replayed));
    }

    [Fact]
    public void A_replay_without_a_data_folder_leaves_the_players_own_folder_alone()
    {
        using var temp = new TempFolder();
        var home = temp.File("xdg");
        var replayFile = temp.File("short.replay");
        File.WriteAllText(replayFile, "tessera-replay 1\nseed 5\nmode 0\nstore SaveGame {\"gameMode\":0}\n30 press 540 1495\n31 release 540 1495\n");

        var scratch = Directory.CreateDirectory(temp.File("tmp")).FullName;

        Ok(WindowRun.Run(["--headless", "--replay", replayFile], temp.Path,
            environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home, ["TMPDIR"] = scratch }));

        Assert.False(Directory.Exists(home), "the replay wrote into the player's data folder");
        // It ran in a fresh temporary folder of its own, gone once the replay ended.
        Assert.Empty(Directory.GetFileSystemEntries(scratch));
    }

    [Theory]
    [InlineData("tessera-replay 1\nseed 1\nmode 0\n5 press 1\n", "tessera: replay {0} line 4: press expects X Y in canvas units, such as '540 960.5', got '1'")]
    [InlineData("tessera-replay 1\nmode 0\n", "tessera: replay {0} has no 'seed N' line; seed and mode are required before the events")]
    public void A_malformed_replay_stops_the_executable_with_one_line_and_code_2(string text, string expected)
    {
        using var temp = new TempFolder();
        var replayFile = temp.File("bad.replay");
        File.WriteAllText(replayFile, text);
        var data = temp.File("data");

        var (code, error) = WindowRun.Run(["--headless", "--replay", replayFile, "--data-dir", data], temp.Path);

        Assert.Equal(2, code);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, expected, replayFile), error.TrimEnd('\n'));
        Assert.False(Directory.Exists(data), "a bad replay touched the data folder");
    }

    [Fact]
    public void A_recording_that_cannot_be_written_stops_the_start_with_one_line()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "no such folder", "r.replay");

        var (code, error) = WindowRun.Run(["--headless", "--frames", "5", "--record", path, "--data-dir", temp.File("data")], temp.Path);

        Assert.Equal(1, code);
        Assert.StartsWith($"tessera: the game could not start: the replay {path} cannot be written: ", error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void What_the_recorder_writes_reads_back_as_the_very_same_inputs()
    {
        using var temp = new TempFolder();
        var path = temp.File("r.replay");
        // Values that a short decimal does not hold exactly, the canvas edges, a negative zero, beyond the canvas.
        HostInputEvent[] inputs =
        [
            HostInputEvent.Press(new Vector2(0.1f, 1919.99988f)),
            HostInputEvent.Move(new Vector2(1e-7f, -0f)),
            HostInputEvent.Move(new Vector2(-35.25f, 2400.5f)),
            HostInputEvent.Release(new Vector2(1080f, 1f / 3f)),
            HostInputEvent.KeyDown("Escape"),
        ];
        KeyValuePair<string, string>[] store =
        [
            new("SaveGame", "{\"gameMode\":3,\"score\":[1,2]}"),
            new("Broken", "line one\nline two"),
            new("SavePolicy", "{\"policy\":true}"),
        ];
        var warnings = new List<string>();
        using (var recorder = new ReplayRecorder(path, -99, 3, store, warnings.Add, houseAdvertising: false))
        {
            for (int i = 0; i < inputs.Length; i++)
                recorder.Observe(i / 2, inputs[i]);
            recorder.EndFrame(1);
            // Handed over for a frame the run never reached: it never reached the game either.
            recorder.Observe(8, HostInputEvent.Press(new Vector2(5f, 5f)));
            recorder.Finish(7);
        }

        Assert.True(ReplayReader.TryRead(path, out var replay, out var error), error);
        Assert.Equal(-99, replay!.Seed);
        Assert.Equal(3, replay.Mode);
        Assert.Equal(7, replay.EndFrame);
        Assert.False(replay.HouseAdvertising);
        // A record that cannot sit on one line is left out, and said so, rather than breaking the file.
        Assert.Equal([store[0], store[2]], replay.Store);
        Assert.Single(warnings);
        Assert.Equal(inputs.Select((input, i) => new ReplayEvent(i / 2, input)), replay.Events);
        Assert.True(float.IsNegative(replay.Events[1].Input.Canvas.Y));
    }

    private static void Ok((int ExitCode, string Error) run) => Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Error}");

    private static List<KeyValuePair<string, string>> Records(string folder)
    {
        using var store = new SqliteKeyValueStore(folder);
        return [.. store.ReadAll()];
    }
}
