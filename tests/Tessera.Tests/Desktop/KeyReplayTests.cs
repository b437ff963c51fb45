/*
 * Writes a replay of timed key presses, plays it through the real program and compares the records
 * that each run leaves in its data folder. ReplayHeadless plays it twice without a window, checks
 * the saved game, and returns the replay file with the first run's records. The window test plays
 * that same file on a display and expects equal records. Each run gets a folder of its own, so
 * none starts from another's save.
 */
using Tessera.Host.Storage;
using Tessera.Tests.Window;
using Xunit.Abstractions;

namespace Tessera.Tests.Desktop;

/// <summary>A game played by keys alone, fed to the real executable as a replay, reproduces in both hosts.</summary>
public sealed class KeyReplayTests
{
    private readonly ITestOutputHelper _output;

    public KeyReplayTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_replay_of_keys_places_pieces_and_reproduces_headless()
    {
        using var temp = new TempFolder();
        ReplayHeadless(temp);
    }

    [WindowFact]
    public void A_replay_of_keys_reproduces_in_the_window()
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        using var temp = new TempFolder();
        var (replayFile, records) = ReplayHeadless(temp);
        var window = temp.File("window");
        Ok(WindowRun.Run(["--replay", replayFile, "--data-dir", window, "--size", "450x800"], temp.Path));
        // Lists are compared in order, so keys, values and their sequence must all match the
        // headless run.
        Assert.Equal(records, Records(window));
    }

    /// <summary>Writes the replay of keys, runs it headless twice and checks the game; the replay and the records.</summary>
    private static (string ReplayFile, List<KeyValuePair<string, string>> Records) ReplayHeadless(TempFolder temp)
    {
        var replayFile = temp.File("keys.replay");
        // The closing quotes set the margin that is stripped, so the lines in the file start at
        // the first column.
        File.WriteAllText(replayFile, """
            tessera-replay 1
            seed 11
            mode 0
            store SavePolicy {"acceptancePolicy":true}
            # pick the first piece, walk it, drop it; the second, dropped where it was lifted
            60 key D1
            70 key Left
            72 key Left
            74 key Up
            80 key Enter
            120 key D2
            130 key Down
            140 key Space
            180 key Tab
            190 key Right
            200 key Escape
            230 key R
            300 key W
            400 end
            """);

        var first = temp.File("first");
        Ok(WindowRun.Run(["--headless", "--replay", replayFile, "--data-dir", first], temp.Path));
        var records = Records(first);
        var game = records.Single(r => r.Key == "SaveGame").Value;
        // The wheel moved the game to the hexagons; the squares kept the two pieces the keys placed.
        Assert.Contains("\"gameMode\":1", game, StringComparison.Ordinal);
        // Cuts out the first blockActive array, from its key to the next closing bracket; a true
        // in it means at least one cell is filled.
        Assert.Contains("true", game.Split("\"blockActive\":")[1].Split(']')[0], StringComparison.Ordinal);

        var second = temp.File("second");
        Ok(WindowRun.Run(["--headless", "--replay", replayFile, "--data-dir", second], temp.Path));
        Assert.Equal(records, Records(second));
        return (replayFile, records);
    }

    private static void Ok((int ExitCode, string Error) run) => Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Error}");

    private static List<KeyValuePair<string, string>> Records(string folder)
    {
        using var store = new SqliteKeyValueStore(folder);
        // The spread copies the records into a list before the store is disposed.
        return [.. store.ReadAll()];
    }
}
