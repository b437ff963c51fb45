/*
 * Lets the real game play itself headless, kills it after a random delay, starts it again for 400
 * frames and then compares the saved high scores with the leaderboard table. The five rounds share
 * one data folder, so later kills hit a game that already has scores and a save. SavedHighScores
 * and Rows read that folder only after the restarted game has exited.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tessera.Flow;
using Tessera.Host.Storage;
using Tessera.Tests.Window;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The real game killed at any moment of play, then started again: every board's saved high score is on its local
/// leaderboard, and no score stands there twice.
/// </summary>
public sealed class KilledWhileReportingTests
{
    [Fact]
    public void After_a_kill_and_a_restart_each_saved_high_score_is_on_its_leaderboard_once()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        WindowRun.StoreAcceptedConsent(data);
        // The fixed seed repeats the delays, but where in play a kill lands still depends on the
        // machine's speed.
        var random = new Random(23);
        for (int round = 0; round < 5; round++)
        {
            var start = new ProcessStartInfo(WindowRun.DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.Environment["XDG_CACHE_HOME"] = Path.Combine(temp.Path, "cache");
            // The frame count is far beyond what fits in the delay, so the kill ends the run and
            // not the last frame.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tessera.dll"), "--headless", "--autoplay", "--seed", $"{round + 1}",
                "--frames", "10000000", "--data-dir", data })
                start.ArgumentList.Add(arg);
            using (var game = Process.Start(start)!)
            {
                _ = game.StandardError.ReadToEndAsync();
                _ = game.StandardOutput.ReadToEndAsync();
                Thread.Sleep(random.Next(400, 1200));
                game.Kill(); // SIGKILL on Unix
                // The killed process must be gone before the next one opens the same data folder.
                game.WaitForExit();
            }

            // Started again: the saved game restored, its clears run out, quit.
            var (code, error) = WindowRun.Run(["--headless", "--frames", "400", "--data-dir", data], temp.Path);
            Assert.True(code == 0, $"round {round}: exit {code}: {error}");

            var high = SavedHighScores(data);
            var rows = Rows(data);
            var ids = new Tessera.Platform.GameSettings().LeaderboardIds;
            // The mode is the index into both arrays, pairing a board's id with its saved high
            // score.
            for (int mode = 0; mode < 5; mode++)
            {
                var scores = rows.Where(r => r.Board == ids[mode]).Select(r => r.Score).ToList();
                // Above it only where a kill took the save of a score whose report had landed.
                long best = scores.Count == 0 ? 0 : scores.Max();
                // A board without rows counts as 0, so it passes only while its saved high score
                // is 0 too. A high score of 120 with a best row of 80 fails.
                Assert.True(best >= high[mode], $"round {round}, board {mode}: high score {high[mode]}, leaderboard best {best}");
                // Scores 80, 120, 80 have two distinct values among three rows, and fail.
                Assert.True(scores.Distinct().Count() == scores.Count, $"round {round}, board {mode}: a score reported twice: {string.Join(",", scores)}");
            }
        }
    }

    private static int[] SavedHighScores(string data)
    {
        using var store = new SqliteKeyValueStore(data);
        var record = new SystemTextJson().Read<GameManager.Save>(store.Get(GameManager.SaveGameKey)!)!;
        return record.hightScore;
    }

    private static List<(string Board, long Score)> Rows(string data)
    {
        // Read-only, so the check cannot change what it inspects; unpooled, so disposing closes
        // the file before the next round's game opens it.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(data, "tessera.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT board, score FROM leaderboard";
        using var reader = select.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }
}
