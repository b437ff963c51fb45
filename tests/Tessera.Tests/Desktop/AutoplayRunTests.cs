using Tessera.Flow;
using Tessera.Host.Storage;
using Tessera.Tests.Window;

namespace Tessera.Tests.Desktop;

/// <summary>The built-in player on the headless executable: long runs end cleanly with the game stored.</summary>
public sealed class AutoplayRunTests
{
    public static TheoryData<int, int> Runs()
    {
        var runs = new TheoryData<int, int>();
        for (int mode = 0; mode < 5; mode++)
        {
            runs.Add(mode, 20000);
            runs.Add(mode, 100000);
        }
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_long_autoplay_run_ends_with_pieces_placed_and_points_stored(int mode, int frames)
    {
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
        if (frames >= 100000)
            Assert.True(record.hightScore[mode] > 0, $"no points in {frames} frames");
    }
}
