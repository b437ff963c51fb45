/*
 * Checks against a real SQLite file how the leaderboard joins two sources: scores reported through
 * the game service and the games saved in the store. The constructor lets the store create the
 * file, and each helper then opens it anew, does one job and closes it. Report goes through the
 * service, OldReport adds a row with no game id, Games saves played games, and Reports reads the
 * table back. The tests compare the table, the ranked best, the screen and the printed scores.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tessera.Desktop.CommandLine;
using Tessera.Host.Games;
using Tessera.Host.Leaderboards;
using Tessera.Host.Storage;

namespace Tessera.Tests.Desktop;

/// <summary>The local leaderboard as a record of games: one row per game, the best ten read from the games, old rows kept.</summary>
public sealed class LeaderboardGamesTests : IDisposable
{
    private static readonly string[] Boards = ["b.block", "b.hex", "b.triangle", "b.shape", "b.rhombus"];
    /// <summary>
    /// The service clock in Report always gives this time, so the ReportedAt of a reported score
    /// can be compared exactly.
    /// </summary>
    private static readonly DateTime Evening = new(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc);

    private readonly TempFolder _temp = new();
    private readonly List<string> _log = [];
    private readonly string _database;

    public LeaderboardGamesTests()
    {
        using var store = new SqliteKeyValueStore(_temp.Path);
        _database = store.DatabasePath;
    }

    public void Dispose() => _temp.Dispose();

    private List<(string Board, long Score, long? Game)> Reports()
    {
        // Without pooling, disposing the connection really closes the file, so it does not stay
        // open when the temporary folder is removed.
        using var connection = new SqliteConnection($"Data Source={_database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT board, score, game_id FROM leaderboard ORDER BY rowid";
        using var reader = select.ExecuteReader();
        var rows = new List<(string, long, long?)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetInt64(2)));
        return rows;
    }

    private void Report(params (long Score, long Game)[] reports)
    {
        var screen = new LeaderboardScreen(Boards, () => SqliteLeaderboard.OpenReadOnly(_database), () => 0, LeaderboardTexts.English, _log.Add);
        // Disposing the service as the method ends lets the queued reports be written first; the
        // tests read the table straight after and depend on that.
        using var services = new LocalGameServices(() => SqliteLeaderboard.OpenForReports(_database), () => "ann", () => Evening, _log.Add, screen);
        services.Activate();
        services.SignIn(_ => { });
        foreach (var (score, game) in reports)
            services.ReportScore(score, Boards[0], game, _ => { });
    }

    private void Games(int board, params (long Id, int Score, string Started)[] games)
    {
        using var store = new SqliteKeyValueStore(_temp.Path);
        // A saved game names its board by number, while a leaderboard row holds the board's text
        // id. That is why Best and BestOf take both.
        store.Set("SaveGame", "{}", games.Select(g => new GameRow(board, g.Id, g.Started, null, g.Score, 5, 1, 10, 1, 30)).ToList());
    }

    private void OldReport(string board, string player, long score, string at)
    {
        using var leaderboard = SqliteLeaderboard.OpenForReports(_database);
        leaderboard.Add(board, player, score, DateTime.Parse(at, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal));
    }

    [Fact]
    public void A_game_of_three_reports_is_one_row_raised_by_each_and_two_games_are_two_rows()
    {
        Report((120, 1), (300, 1), (450, 1));
        Assert.Equal([(Boards[0], 450L, (long?)1)], Reports());

        // A second service run with another game id must add a row and leave the 450 of game 1
        // alone.
        Report((80, 2));
        Assert.Equal([(Boards[0], 450L, (long?)1), (Boards[0], 80L, (long?)2)], Reports());
        Assert.Empty(_log);
    }

    [Fact]
    public void The_best_ten_hold_every_game_that_scored_and_the_rows_kept_from_before()
    {
        // Before games were kept: one row per report, several of one run.
        OldReport(Boards[0], "ann", 891, "2026-12-01T10:00:00Z");
        OldReport(Boards[0], "ann", 859, "2026-12-01T09:59:00Z");
        OldReport(Boards[1], "ann", 5000, "2026-12-01T10:00:00Z");
        // Since: game 1 reported its rises, game 2 scored without a rise, game 3 scored nothing.
        Report((600, 1), (900, 1));
        // Game 1 is in both sources with 900 and must be listed once. Game 2 has no report, so its
        // 700 can only come from here, and game 3 with 0 must not appear.
        Games(0, (1, 900, "2026-12-24T19:00:00Z"), (2, 700, "2026-12-24T19:30:00Z"), (3, 0, "2026-12-24T19:45:00Z"));

        using var board = SqliteLeaderboard.OpenReadOnly(_database)!;
        // The saved games name no player, so the last argument supplies the name they are listed
        // under.
        var best = board.Best(Boards[0], 10, 0, "ann");
        Assert.Equal([(1, 900L, "ann"), (2, 891L, "ann"), (3, 859L, "ann"), (4, 700L, "ann")], best.Select(e => (e.Rank, e.Score, e.Player)));
        // A game shows when its score was reported, or, never reported, when it was played.
        Assert.Equal(["2026-12-24T20:00:00Z", "2026-12-01T10:00:00Z", "2026-12-01T09:59:00Z", "2026-12-24T19:30:00Z"], best.Select(e => e.ReportedAt));
        Assert.Equal([5000L], board.Best(Boards[1], 10, 1, "ann").Select(e => e.Score));
        Assert.Equal(1, board.BestOf(Boards[0], "ann", 0, "ann")!.Value.Rank);
    }

    [Fact]
    public void A_board_played_more_than_ten_games_shows_its_ten_best_on_the_screen_and_in_scores_alike()
    {
        // Scores are 37, 74 and so on up to 481 for game 13, then 18 for game 14, since 518 wraps
        // at 500. With zed's 480 the best ten run from 481 down to 185.
        var games = Enumerable.Range(1, 14).Select(i => ((long)i, i * 37 % 500, $"2026-12-24T{i + 5:00}:00:00Z")).ToArray();
        Games(3, games);
        OldReport(Boards[3], "zed", 480, "2026-11-30T08:00:00Z");

        var screen = new LeaderboardScreen(Boards, () => SqliteLeaderboard.OpenReadOnly(_database), () => 3, LeaderboardTexts.English, _log.Add) { Player = "ann" };
        screen.Open();
        var shown = screen.Rows.Select(r => (r.Score, r.Player)).ToList();
        var expected = games.Select(g => (Score: (long)g.Item2, Player: "ann")).Append((Score: 480L, Player: "zed"))
            .OrderByDescending(e => e.Score).Take(10).Select(e => (e.Score.ToString(CultureInfo.InvariantCulture), e.Player)).ToList();
        Assert.Equal(expected, shown);

        var output = new StringWriter();
        Assert.Equal(0, ScoresCommand.Print(_database, Boards, output, TextWriter.Null, "ann"));
        // Skips to the Jigsaw board, then past its title and column heading. Each row splits into
        // rank, score, player and date, so p[1] and p[2] are the score and player.
        var printed = output.ToString().Split('\n').SkipWhile(l => !l.StartsWith("Jigsaw", StringComparison.Ordinal)).Skip(2).Take(10)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Select(p => (p[1], p[2])).ToList();
        Assert.Equal(expected, printed);
    }
}
