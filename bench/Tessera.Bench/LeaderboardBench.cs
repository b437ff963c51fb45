/*
 * Builds a throwaway database, fills it with reports and times a LeaderboardScreen opening over it
 * in four ways. The order in Run matters: the store creates the table, Fill writes the rows, three
 * Measure calls read with the indexes in place, and only then are the indexes dropped for the last
 * one. The helpers share just the database path and the board names. The folder is deleted even
 * when a measurement throws.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tessera.Host.Leaderboards;
using Tessera.Host.Storage;

namespace Tessera.Bench;

/// <summary>
/// Opening the leaderboard screen over a table of 10^6 reports: what the frame that opens it spends (the read runs
/// on a worker), how long the worker's read takes until the next frame can show the rows, and the same read with
/// the table's indexes dropped, as files were before them.
/// </summary>
internal static class LeaderboardBench
{
    private const int Reports = 1_000_000;
    /// <summary>
    /// With 40 samples the p99 index is (int)(0.99 * 40) = 39, the last one, so p99 and max print
    /// the same value.
    /// </summary>
    private const int Opens = 40;
    private static readonly string[] Boards = ["tessera.block", "tessera.hex", "tessera.triangle", "tessera.shape", "tessera.rhombus"];

    public static void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string database;
            // Opened only to create the file with its leaderboard table, which Fill inserts into
            // without creating it; disposed before the bulk insert begins.
            using (var store = new SqliteKeyValueStore(folder))
                database = store.DatabasePath;
            Fill(database);
            Console.WriteLine($"Leaderboard screen over {Reports:N0} reports ({new FileInfo(database).Length / (1024 * 1024)} MB file), a player ranked far below the ten shown");
            Console.WriteLine($"  the frame that opens it (read on a worker):  {Measure(database, waitForReads: false, whole: false)}");
            Console.WriteLine($"  open to rows ready for the next frame:       {Measure(database, waitForReads: false, whole: true)}");
            Console.WriteLine($"  the whole read in the frame (scripted runs): {Measure(database, waitForReads: true, whole: false)}");
            Execute(database, "DROP INDEX leaderboard_rank; DROP INDEX leaderboard_player");
            Console.WriteLine($"  the whole read without the indexes:          {Measure(database, waitForReads: true, whole: false, opens: 5)}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Fill(string database)
    {
        // Without pooling, disposing the connection really closes the file, so the folder can be
        // deleted afterwards.
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        // One transaction for all the rows: otherwise each insert would commit on its own, a
        // million times.
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO leaderboard(board, player, score, reported_at) VALUES ($board, $player, $score, $at)";
        var board = insert.Parameters.Add("$board", SqliteType.Text);
        var player = insert.Parameters.Add("$player", SqliteType.Text);
        var score = insert.Parameters.Add("$score", SqliteType.Integer);
        var at = insert.Parameters.Add("$at", SqliteType.Text);
        // A fixed seed gives every run the same players and scores.
        var random = new Random(23);
        for (int i = 0; i < Reports; i++)
        {
            // 5000 is a multiple of the five boards, so rows with i % 5000 == 2 all fall on
            // Boards[2], the index Measure hands the screen: 1,000,000 / 5000 = 200 reports by
            // "me".
            board.Value = Boards[i % Boards.Length];
            // The player's own reports are few and low, so the screen also counts its rank.
            player.Value = i % 5000 == 2 ? "me" : "p" + random.Next(10_000);
            score.Value = i % 5000 == 2 ? random.Next(1000) : random.Next(1_000_000);
            at.Value = SqliteLeaderboard.FormatTime(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(i));
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    private static string Measure(string database, bool waitForReads, bool whole, int opens = Opens)
    {
        var screen = new LeaderboardScreen(Boards, () => SqliteLeaderboard.OpenReadOnly(database), () => 2, LeaderboardTexts.English, _ => { }, waitForReads)
        {
            Player = "me",
        };
        var samples = new double[opens];
        for (int i = 0; i < opens; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            screen.Open();
            // Only a whole measurement keeps the clock running until the read is done; otherwise
            // the sample ends when Open returns.
            while (whole && screen.IsReading)
            {
                Thread.Yield();
                screen.Step(i);
            }

            samples[i] = Percentiles.TicksToMicroseconds(Stopwatch.GetTimestamp() - t0);
            // Finishes a read still under way, outside the timed part, so the check below sees its
            // rows.
            while (screen.IsReading)
                screen.Step(i);
            // Guards the figures: a read that came back short, or without the player's own best,
            // stops the benchmark.
            if (screen.Rows.Count != LeaderboardScreen.ShownRows || screen.OwnBestBelow is null)
                throw new InvalidOperationException("the screen did not read the boards");
            screen.Close();
        }

        return Percentiles.Summary(samples);
    }

    private static void Execute(string database, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
