using System.Diagnostics;
using System.Globalization;
using Tessera.Flow;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Replays;
using Tessera.Host.Storage;
using Xunit.Abstractions;

namespace Tessera.Tests.Flow;

/// <summary>
/// A process killed at any moment while it saves leaves the last stored record whole, and it is the last one the
/// writer reported durable, or one handed over after it (written, but killed before it could say so).
/// </summary>
public sealed class KilledWhileSavingTests(ITestOutputHelper output)
{
    /// <summary>Kills of the real game; TESSERA_KILL_ROUNDS=N runs more, for the figures.</summary>
    private static int GameRounds => int.TryParse(Environment.GetEnvironmentVariable("TESSERA_KILL_ROUNDS"), out var n) && n > 0 ? n : 4;

    /// <summary>
    /// The real game, its built-in player placing pieces, killed in the middle of a clear, again and again on one
    /// folder: each time the stored record is whole, is a record the game handed over by the kill, and no high
    /// score falls. What the kill lost is measured by replaying the run's recording to the frame it was killed at.
    /// </summary>
    [Fact]
    public void The_game_killed_during_its_clears_keeps_a_whole_record_it_saved_and_loses_at_most_what_was_in_flight()
    {
        using var folder = new Tessera.Tests.Desktop.TempFolder();
        var data = folder.File("data");
        var random = new Random(23);
        var losses = new List<(int Frames, int Points)>();
        int[]? highBefore = null;
        for (int round = 0; round < GameRounds; round++)
        {
            var record = folder.File($"run{round}.replay");
            var (killedAt, busy) = PlayAndKill(data, record, seed: 100 + round, mode: round % 5, afterFrames: random.Next(300, 4000), random);
            Assert.True(busy, $"round {round}: the kill came during a clear");

            string stored;
            using (var store = new SqliteKeyValueStore(data))
            {
                Assert.True(store.IntegrityOk(), $"round {round}: integrity check");
                stored = store.Get(GameManager.SaveGameKey)!;
            }

            var save = new SystemTextJson().Read<GameManager.Save>(stored);
            Assert.True(save is not null && SaveReader.IsWhole(save), $"round {round}: the record is whole");
            if (highBefore is not null)
                Assert.All(Enumerable.Range(0, 5), mode => Assert.True(save!.hightScore[mode] >= highBefore[mode], $"round {round}: the high score of board {mode} fell"));
            highBefore = save!.hightScore;

            var loss = Loss(record, killedAt, stored, round);
            losses.Add(loss);
            output.WriteLine($"round {round}: killed after frame {killedAt} in a clear; lost {loss.Frames} frame(s), {loss.Points} point(s)");
        }

        output.WriteLine($"{losses.Count} kills during clears: {losses.Count(l => l.Frames > 0)} lost anything; at most {losses.Max(l => l.Frames)} frame(s) and {losses.Max(l => l.Points)} point(s)");
    }

    /// <summary>Starts the game and kills it once it is past <paramref name="afterFrames"/> and in a clear; the last frame it finished.</summary>
    private static (long Frame, bool Busy) PlayAndKill(string data, string record, int seed, int mode, int afterFrames, Random random)
    {
        var start = new ProcessStartInfo(Tessera.Tests.Window.WindowRun.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tessera.StoreSoak.dll"), "play", data, record,
                     seed.ToString(CultureInfo.InvariantCulture), mode.ToString(CultureInfo.InvariantCulture),
                     // Two seconds at a window's pace before the kill: headless frames run far faster than the writer's syncs.
                     Math.Max(0, afterFrames - 120).ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        Assert.True(child.StandardOutput.ReadLine() == "ready", "the game started");
        // Some frames into the clear, so the kill meets its lights as well as its start.
        var busyFrames = random.Next(1, 40);
        long last = -1;
        var busy = false;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            var (frame, state) = (long.Parse(line.AsSpan(0, line.IndexOf(' ')), CultureInfo.InvariantCulture), line[(line.IndexOf(' ') + 1)..]);
            last = frame;
            if (frame >= afterFrames && state == "busy" && --busyFrames <= 0)
            {
                child.Kill(); // SIGKILL on Unix
                busy = true;
                break;
            }
        }

        // Frames it finished between the decision and the signal.
        while (child.StandardOutput.ReadLine() is { } line)
            last = long.Parse(line.AsSpan(0, line.IndexOf(' ')), CultureInfo.InvariantCulture);
        child.WaitForExit();
        Assert.True(busy, $"the game ended before it was killed: {errors.Result}");
        return (last, busy);
    }

    /// <summary>
    /// Replays the recording to the kill frame and compares what the game had handed over by then with what the
    /// file holds: the frames from the first record not on disk to the kill, and the points of the settled record
    /// a quit at that frame would have stored that the file does not.
    /// </summary>
    private static (int Frames, int Points) Loss(string record, long killedAt, string stored, int round)
    {
        var text = File.ReadAllText(record) + killedAt.ToString(CultureInfo.InvariantCulture) + " end\n";
        Assert.True(ReplayReader.TryParse(System.Text.Encoding.UTF8.GetBytes(text), record, out var replay, out var error), error);
        using var temp = new TempFolder();
        Assert.True(CommandLineOptions.TryParse(["--headless", "--data-dir", temp.Path, "--replay", record], out var options, out var parseError), parseError);
        // Every record handed over, with the frame it was handed over in.
        var handed = new List<(long Frame, string? Text)>();
        string finalText;
        using (var session = GameSession.Start(options, replay))
        {
            handed.Add((0, session.Store.Get(GameManager.SaveGameKey)));
            while (!session.IsOver)
            {
                session.Step();
                var now = session.Store.Get(GameManager.SaveGameKey);
                if (now != handed[^1].Text)
                    handed.Add((session.Scene.Clock.Frame, now));
            }

            Assert.Equal(killedAt, session.Scene.Clock.Frame);
            // What a quit at the kill frame would have stored: the running clears settled.
            session.Game.Manager.OnApplicationQuit();
            finalText = session.Store.Get(GameManager.SaveGameKey)!;
        }

        var storedAt = handed.FindLastIndex(h => h.Text == stored);
        Assert.True(storedAt >= 0, $"round {round}: the file holds a record the replay never handed over by frame {killedAt}");
        var json = new SystemTextJson();
        var final = json.Read<GameManager.Save>(finalText)!;
        var kept = json.Read<GameManager.Save>(stored)!;
        // Points the file lacks; a new game the file missed loses a move but no points.
        var points = Enumerable.Range(0, 5).Sum(mode => Math.Max(0, final.score[mode] - kept.score[mode]));
        var frames = storedAt == handed.Count - 1 ? 0 : (int)(killedAt - handed[storedAt + 1].Frame + 1);
        return (frames, points);
    }

    [Fact]
    public void The_store_survives_being_killed_mid_save()
    {
        using var folder = new Tessera.Tests.Desktop.TempFolder();
        string soak = Path.Combine(AppContext.BaseDirectory, "Tessera.StoreSoak.dll");
        Assert.True(File.Exists(soak), "the soak program is built beside the tests");
        var random = new Random(5);

        for (int round = 0; round < 20; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(soak);
            start.ArgumentList.Add(folder.Path);
            using var child = Process.Start(start)!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(5, 80));
            child.Kill(); // SIGKILL on Unix
            child.WaitForExit();
            int lastReported = LastReported(child.StandardOutput.ReadToEnd());

            using var store = new SqliteKeyValueStore(folder.Path);
            Assert.True(store.IntegrityOk(), $"round {round}: integrity check");
            var text = store.Get(GameManager.SaveGameKey);
            Assert.NotNull(text);
            var record = new SystemTextJson().Read<GameManager.Save>(text!);
            Assert.NotNull(record);
            Assert.True(SaveReader.IsWhole(record!), $"round {round}: the record is whole");
            Assert.True(record!.score[record.gameMode] >= lastReported,
                $"round {round}: read back {record.score[record.gameMode]}, the writer had reported {lastReported}");
        }
    }

    /// <summary>The score of the last complete "written N" line; 0 when none came.</summary>
    private static int LastReported(string output)
    {
        int last = 0;
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("written ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(8), out int n))
                last = n;
        }
        return last;
    }
}
