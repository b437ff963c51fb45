using Tessera.Board;
using Tessera.Flow;
using Tessera.Host.Storage;
using Tessera.Tests.Window;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The built-in player on the headless executable: a run ends cleanly with the game stored. One short run a board;
/// long runs with every invariant checked on every frame are the soak's (.ci/run runs a short one after the tests).
/// </summary>
public sealed class AutoplayRunTests
{
    private const int Frames = 20000;

    public static TheoryData<int> Boards() => [.. Enumerable.Range(0, BoardModes.Count)];

    [Theory]
    [MemberData(nameof(Boards))]
    public void An_autoplay_run_ends_with_pieces_placed_and_points_stored(int mode)
    {
        const int frames = Frames;
        using var temp = new TempFolder();
        var data = temp.File("data");
        var (code, error) = WindowRun.Run(
            ["--headless", "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--mode", mode.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "5", "--data-dir", data],
            temp.Path,
            TimeSpan.FromMinutes(4));
        Assert.True(code == 0, $"exit code {code}: {error}");

        using var store = new SqliteKeyValueStore(data);
        var record = new SystemTextJson().Read<GameManager.Save>(store.Get(GameManager.SaveGameKey)!)!;
        Assert.True(SaveReader.IsWhole(record));
        Assert.Equal(mode, record.gameMode);
        // Placed pieces show as occupied cells, or, right after the player's own new game, as the points they earned.
        Assert.True(record.ActiveOf(mode).Contains(true) || record.hightScore[mode] > 0, "nothing was placed");
        // The player starts a new game when it is stuck, which sets the score back; the high score keeps the points.
        Assert.True(record.hightScore[mode] > 0, $"no points in {frames} frames");
    }
}
