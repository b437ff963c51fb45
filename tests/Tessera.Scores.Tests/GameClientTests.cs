/*
 * Plays headless game sessions against a real score server and checks what travels between them. A
 * session writes its new bests to an outbox in its data folder, and a later session on the same
 * folder continues from there; the tests watch that SQLite file and the server's submissions table
 * to know when delivery and verification are over. One test plays before any server exists and
 * starts one afterwards, the other looks for a game that spans two sessions. Sessions are stepped
 * by hand, so each test decides when frames run.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Npgsql;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Online;
using Tessera.Online;
using Tessera.Platform;
using Xunit.Abstractions;

namespace Tessera.Scores.Tests;

/// <summary>The game itself as the server's client: its new bests go through the outbox, and its World tab reads the boards.</summary>
[Collection(PostgresCollection.Name)]
public sealed class GameClientTests(PostgresCluster postgres, ITestOutputHelper output) : ServerFacts(postgres, output), IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own folder, and Dispose
    /// removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-client-").FullName;

    /// <summary>
    /// The base class gets no server: each test starts its own, at the moment, address or database
    /// it needs.
    /// </summary>
    protected override Task<RunningServer?> StartServerAsync() => Task.FromResult<RunningServer?>(null);

    [PostgresFact]
    public async Task The_game_offline_queues_its_bests_and_delivers_them_later()
    {
        // The port is chosen before anything listens on it, so the first session has a valid
        // address that does not answer, and the server started later can take the same one.
        var port = FreePort();
        var settings = new GameSettings { ScoreServer = $"http://127.0.0.1:{port}" };
        var data = Path.Combine(_folder, "data");
        long best;
        using (var offline = Start(data, settings, "--autoplay", "--frames", "3000", "--seed", "7", "--mode", "0"))
        {
            Run(offline);
        }

        // The best waiting: a game's best is offered while that game is under way, so a high score some earlier
        // game set is not among them.
        best = Best(data, 0);
        Assert.True(best > 0, "nothing waits in the outbox");

        await using var server = await RunningServer.StartAsync(Database, settings: new Dictionary<string, string> { ["urls"] = $"http://127.0.0.1:{port}" });
        // No --autoplay here, so this session is only for delivering. With a pause of 5 ms a step,
        // 60 seconds allow about 12,000 steps, well under the 100,000 frames, so the session does
        // not end before the wait does.
        using (var later = Start(data, settings, "--frames", "100000"))
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (Waiting(data) > 0 && DateTime.UtcNow < until)
            {
                later.Step();
                Thread.Sleep(5);
            }
        }

        Assert.Equal(0, Waiting(data));
        // An empty outbox means the server has the games, not that it has verified them, so the
        // board is polled as well.
        var top = await SettledTop(server, 0, best);
        var row = Assert.Single(top.Rows);
        Assert.Equal(best, row.Score);
        Assert.Equal(LocalGameServicesName(), row.Name);
        await NoKeyInReplays();
    }

    [PostgresFact]
    public async Task A_game_spanning_runs_is_sent_with_its_runs_and_shown_on_the_World_tab()
    {
        // The built-in player goes on with the first run's game in the second for some seeds and not for others:
        // a few pairs are tried, each on a fresh database and data folder, until a game spans both runs.
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var database = attempt == 0 ? Database : NewDatabase("spanning");
            // The seed pairs are 31 and 32, 33 and 34, 35 and 36, 37 and 38. A result of 0 or 1
            // means no proof held both runs, and the next pair is tried.
            if (await PlayTwoRunsAsync(database, Path.Combine(_folder, $"data{attempt}"), 31 + 2 * attempt) == 2)
            {
                return;
            }
        }

        Assert.Fail("no game of the built-in player spanned two runs in any of the seeds tried");
    }

    /// <returns>The most runs one accepted proof held.</returns>
    private async Task<int> PlayTwoRunsAsync(string database, string data, int seed)
    {
        await using var server = await RunningServer.StartAsync(database);
        var settings = new GameSettings { ScoreServer = server.Address.ToString() };
        using (var first = Start(data, settings, "--autoplay", "--frames", "1200", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--mode", "1"))
        {
            Run(first);
        }

        using (var second = Start(data, settings, "--autoplay", "--frames", "2400", "--seed", (seed + 1).ToString(CultureInfo.InvariantCulture)))
        {
            Run(second);

            // The session is not stepped from here: the outbox works beside the frames, and the built-in player would play on.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // The outbox is asked first: a game that moves from it to the server's queue between
            // the two questions is still seen by the second. Both must be empty before the results
            // are final.
            while (Waiting(data) > 0 || await Queued(database) > 0)
            {
                Assert.True(DateTime.UtcNow < until, $"the bests were not all settled: {await Statuses(database)}");
                await Task.Delay(20);
            }

            // Nothing accepted on board 1 leaves no score to compare, so this pair of seeds counts
            // as a miss rather than a failure.
            if (await BestAccepted(database, 1) is not { } best)
            {
                return 0;
            }

            var top = (await server.Http.GetFromJsonAsync<BoardRows>(Routes.Top(1, 10)))!;
            Assert.Equal(best, Assert.Single(top.Rows).Score);

            var screen = second.GameServices.Screen;
            screen.Open();
            screen.ShowWorld(true);
            // The World rows arrive after the tab is opened, so the screen is stepped until they
            // do. The deadline is the one set for the outbox above, not a fresh minute.
            while (screen.Rows.Count == 0 && DateTime.UtcNow < until)
            {
                screen.Step(0);
                await Task.Delay(10);
            }

            var own = Assert.Single(screen.Rows);
            Assert.True(own.IsOwnBest);
            Assert.Equal(best.ToString(CultureInfo.InvariantCulture), own.Score);
            screen.ShowWorld(false);
            Assert.NotEmpty(screen.Rows);
        }

        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        // The replay array has one element per run, so its length is the number of runs in a
        // proof. array_length gives NULL for an empty array, hence the coalesce. The second column
        // must be 0, which makes the longest proof an accepted one.
        await using var chains = new NpgsqlCommand("SELECT coalesce(max(array_length(replay, 1)), 0), count(*) FILTER (WHERE status <> 'accepted') FROM submissions", connection);
        await using var row = await chains.ExecuteReaderAsync();
        await row.ReadAsync();
        Output.WriteLine($"seeds {seed} and {seed + 1}: the longest proof held {row.GetInt32(0)} runs");
        Assert.Equal(0, row.GetInt64(1));
        return row.GetInt32(0);
    }

    private static async Task<long> Queued(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var read = new NpgsqlCommand("SELECT count(*) FROM submissions WHERE status = 'queued'", connection);
        return (long)(await read.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// max over no rows is a database NULL, which the cast turns into null. The cast also gives
    /// null for any type but a 64-bit integer, so a change of the column's type would look like
    /// nothing accepted.
    /// </summary>
    private static async Task<long?> BestAccepted(string database, int board)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var read = new NpgsqlCommand("SELECT max(claimed_score) FROM submissions WHERE status = 'accepted' AND board = @board", connection);
        read.Parameters.AddWithValue("board", board);
        return await read.ExecuteScalarAsync() as long?;
    }

    private static async Task<string> Statuses(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        // The reason is coalesced because one NULL in a chain of || makes the whole text NULL, and
        // string_agg would then leave that submission out.
        await using var read = new NpgsqlCommand("SELECT string_agg('board ' || board || ' game ' || game_id || ' runs ' || array_length(replay, 1) || ' ' || status || ' ' || claimed_score || ' ' || coalesce(reason, ''), '; ') FROM submissions", connection);
        return (await read.ExecuteScalarAsync())?.ToString() ?? "none";
    }

    private static string LocalGameServicesName() => Tessera.Host.Leaderboards.LocalGameServices.PlayerName(Environment.UserName);

    private async Task NoKeyInReplays()
    {
        await using var connection = new NpgsqlConnection(Database);
        await connection.OpenAsync();
        // The replay's elements are joined before the search, so a key split across two of them is
        // found too.
        await using var keys = new NpgsqlCommand("SELECT count(*) FROM submissions WHERE array_to_string(replay, '') LIKE '%' || @key || '%'", connection);
        keys.Parameters.AddWithValue("key", PlayerKeys.Key);
        Assert.Equal(0L, (long)(await keys.ExecuteScalarAsync())!);
    }

    /// <summary>The board once its best row shows <paramref name="best"/>, or after a minute.</summary>
    private static async Task<BoardRows> SettledTop(RunningServer server, int board, long best)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            var top = (await server.Http.GetFromJsonAsync<BoardRows>(Routes.Top(board, 10)))!;
            // Games are verified one after another, so a lower score may stand on the board for a
            // while; only the expected one ends the wait. After the deadline the board is returned
            // as it is, and the caller's assertions show the difference.
            if (top.Rows is [{ } row] && row.Score == best || DateTime.UtcNow > until)
            {
                return top;
            }

            await Task.Delay(50);
        }
    }

    private static GameSession Start(string data, GameSettings settings, params string[] args)
    {
        // Options the parser refuses throw here, so a mistyped argument fails the test instead of
        // starting a different game.
        if (!CommandLineOptions.TryParse(["--headless", "--data-dir", data, .. args], out var options, out var error))
        {
            throw new InvalidOperationException(error);
        }

        return GameSession.Start(options, settings: settings);
    }

    /// <summary>
    /// Ends only when the session says it is over, so callers pass --frames to bound it.
    /// </summary>
    private static void Run(GameSession session)
    {
        while (!session.IsOver)
        {
            session.Step();
        }
    }

    private static long Best(string data, int board)
    {
        // Without pooling, closing the connection lets go of the file, which would otherwise stay
        // open and could block the deletion of the folder.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "tessera.db")};Pooling=false");
        connection.Open();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT coalesce(max(score), 0) FROM outbox WHERE board = $board";
        read.Parameters.AddWithValue("$board", board);
        return (long)read.ExecuteScalar()!;
    }

    /// <summary>
    /// Counts the waiting bests of all boards together, unlike Best, and is also called while a
    /// session has the database open.
    /// </summary>
    private static int Waiting(string data)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "tessera.db")};Pooling=false");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM outbox";
        return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port; the listener is closed on return so that the
        // server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
