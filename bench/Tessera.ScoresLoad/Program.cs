/*
 * Plays a pool of games, times their verification alone, then hosts the score server in this
 * process on a throwaway PostgreSQL database and drives it over HTTP. Submitter and reader tasks
 * share one deadline, one client and two latency collectors. When they end, the queue is drained
 * and the outcome is read straight from the database, not from client replies. The order carries
 * the figures: solo timing comes before the server starts, and the first size reading comes after
 * migration but before any player registers.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tessera.Online;
using Tessera.Scores;
using Tessera.Scores.Tests;
using Tessera.Scores.Verification;
using Tessera.ScoresLoad;

// A bounded load run of the score server on loopback: many clients submit real replays for a fixed time while
// others read the boards. Prints figures; never fails on them.
var seconds = Option("--seconds", 30);
var clients = Option("--clients", 32);
var readers = Option("--readers", 8);
// Clients, server and database share this machine, so half its cores go to verification: 4 of 8,
// and never fewer than 1.
var workers = Option("--workers", Math.Max(1, Environment.ProcessorCount / 2));
var games = Option("--games", 40);
var frames = Option("--frames", 3600);

using var postgres = ThrowawayPostgres.TryStart() ?? throw new InvalidOperationException("PostgreSQL (initdb, pg_ctl) was not found; install the postgresql package");
var database = postgres.CreateDatabase("load");
var temp = Directory.CreateTempSubdirectory("tessera-load-").FullName;
try
{
    Console.WriteLine($"playing {games} games of {frames} frames for the pool...");
    var watch = Stopwatch.StartNew();
    var pool = RecordedGames.Play(games, frames, temp);
    Console.WriteLine($"  {watch.Elapsed.TotalSeconds:0.0} s; replays {pool.Average(g => g.Replay.Length) / 1024:0.0} KB on average, scores {pool.Min(g => g.Score)} to {pool.Max(g => g.Score)}");

    // One verification with the machine otherwise idle: what a replay costs a core.
    var verifier = new GameReplayVerifier();
    var limits = new VerificationLimits(8 * 1024 * 1024, 20_000_000, TimeSpan.FromMinutes(1));
    // An untimed first replay, so one-time costs such as JIT compilation stay out of the figure
    // that follows.
    verifier.Replay(new ClaimedGame(0, 0, pool[0].Board, pool[0].GameId, pool[0].Score, [pool[0].Replay]), limits, CancellationToken.None);
    watch.Restart();
    var solo = Math.Min(pool.Count, 10);
    for (var i = 0; i < solo; i++)
    {
        var outcome = verifier.Replay(new ClaimedGame(0, 0, pool[i].Board, pool[i].GameId, pool[i].Score, [pool[i].Replay]), limits, CancellationToken.None);
        // A replay that misses its claimed score stops the run, because the timings would then
        // describe something other than accepted games.
        if (outcome.Score != pool[i].Score)
        {
            throw new InvalidOperationException($"game {i} replays to {outcome.Score} ({outcome.Refusal}), not {pool[i].Score}");
        }
    }

    var soloSeconds = watch.Elapsed.TotalSeconds / solo;

    // Port 0 lets the system pick a free port. The rate limits are raised far out of reach because
    // all traffic comes from one address and would otherwise measure the limiter.
    await using var app = ScoreServer.Build(
    [
        "--urls", "http://127.0.0.1:0", $"--ConnectionStrings:Scores={database}", $"--Verification:Workers={workers}", "--Verification:PollSeconds=0.05",
        "--RateLimits:PerAddressPerMinute=100000000", "--RateLimits:SubmitsPerPlayerPerMinute=100000000", "--RateLimits:RegistrationsPerAddressPerMinute=100000000",
    ], adjust: builder => builder.Logging.AddFilter((_, level) => level >= LogLevel.Warning));
    // The tables must exist before the server takes requests.
    await ScoreServer.MigrateAsync(app, TimeSpan.FromSeconds(10), CancellationToken.None);
    await app.StartAsync();
    // Read only after the start, when the chosen port is known.
    var address = new Uri(app.Urls.First() + "/");
    // Each task has one request in flight at a time, so this many connections keeps requests from
    // queueing inside the client and inflating the latencies.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + readers + 4 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
    var client = new ScoreClient(http);
    // Taken after migration, so the growth reported at the end leaves out the empty schema but
    // includes the players registered below.
    var sizeBefore = await DatabaseSize(database);

    var submitLatency = new Latencies();
    var boardLatency = new Latencies();
    var players = new List<(long Id, PlayerKey Key)>();
    // The first players register before the clock starts; the later ones register inside the
    // measured window.
    for (var i = 0; i < clients; i++)
    {
        var key = PlayerKey.Create();
        var registered = await client.RegisterAsync(key, $"Load {i}", CancellationToken.None);
        players.Add((registered.Value!.PlayerId, key));
    }

    var sent = 0;
    var refusedAtOnce = 0;
    // Tasks check this deadline between requests, so a request already under way finishes after
    // it. Rates therefore divide by the measured elapsed time, not by the seconds asked for.
    var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
    var run = Stopwatch.StartNew();
    var submitters = players.Select((first, index) => Task.Run(async () =>
    {
        var n = 0;
        // A local copy: replacing it leaves the shared list unchanged, so the board readers can
        // index that list without a lock.
        var player = first;
        while (DateTime.UtcNow < until)
        {
            if (n > 0 && n % Boards.Count == 0)
            {
                // A player sends a board's game once: after one game on each board the client plays as a new player.
                var key = PlayerKey.Create();
                var again = await client.RegisterAsync(key, $"Load {index}.{n / Boards.Count}", CancellationToken.None);
                player = (again.Value!.PlayerId, key);
            }

            // The index offsets the clients, so they start on different games. Boards cycle
            // through the pool as 0 to 4, so with the default 40 games consecutive picks fall on
            // consecutive boards.
            var game = pool[(index + n) % pool.Count];
            // Each submission a replay of its own: the same game, told apart by a comment line.
            var replay = game.Replay.Insert(game.Replay.IndexOf('\n', StringComparison.Ordinal) + 1, $"# load {index} {n}\n");
            // Timed from here, so building the replay and registering a new player don't count.
            // Refused submissions are timed too.
            var started = Stopwatch.GetTimestamp();
            var reply = await client.SubmitAsync(player.Id, player.Key, game.Board, game.GameId, game.Score, [replay], CancellationToken.None);
            submitLatency.Add(Stopwatch.GetElapsedTime(started));
            if (reply.Answer == Answer.Taken)
            {
                // Submitters run on several threads at once, so the shared counters need atomic
                // increments.
                Interlocked.Increment(ref sent);
                // A player waits for the verdict before the next game, so the queue holds what the workers can take.
                while (DateTime.UtcNow < until
                       && (await client.StatusAsync(reply.Value!.SubmissionId, CancellationToken.None)).Value is { Status: SubmissionStates.Queued })
                {
                    await Task.Delay(50);
                }
            }
            else
            {
                // Refused submissions have no verdict to wait for, so the client goes straight on
                // to its next game.
                Interlocked.Increment(ref refusedAtOnce);
            }

            n++;
        }
    })).ToArray();
    var boardReaders = Enumerable.Range(0, readers).Select(index => Task.Run(async () =>
    {
        var n = 0;
        while (DateTime.UtcNow < until)
        {
            var board = (index + n) % Boards.Count;
            var started = Stopwatch.GetTimestamp();
            // Even turns ask for the top of a board, odd ones for the places around a player from
            // the initial list.
            var top = n % 2 == 0
                ? await client.TopAsync(board, 10, CancellationToken.None)
                : await client.AroundAsync(board, players[(index + n) % players.Count].Id, 5, CancellationToken.None);
            // Unlike submissions, only answered board queries enter the latencies.
            if (top.Answer == Answer.Taken)
            {
                boardLatency.Add(Stopwatch.GetElapsedTime(started));
            }

            n++;
        }
    })).ToArray();
    await Task.WhenAll(submitters.Concat(boardReaders));
    var window = run.Elapsed;
    // Read before draining, so these counts hold only what was settled while the load ran; the
    // queued count is not needed yet.
    var (acceptedInWindow, refusedInWindow, _) = await Counts(database);

    // The queue left at the end is drained, at most two minutes, so every game is settled and sized.
    var drainLimit = DateTime.UtcNow + TimeSpan.FromMinutes(2);
    int accepted, refused, queued;
    // Polls until the queue is empty or the limit passes; anything left then is reported as still
    // queued.
    while (true)
    {
        (accepted, refused, queued) = await Counts(database);
        if (queued == 0 || DateTime.UtcNow > drainLimit)
        {
            break;
        }

        await Task.Delay(100);
    }

    // Counted from the start of the load, so it covers the window and the drain together.
    var drained = run.Elapsed;
    var sizeAfter = await DatabaseSize(database);
    var frameTotal = (double)accepted * frames;
    Console.WriteLine();
    Console.WriteLine($"load: {clients} submitting clients, {readers} board readers, {workers} verification workers, {seconds} s on loopback ({Environment.ProcessorCount} cores)");
    Console.WriteLine($"  submissions taken: {sent} ({sent / window.TotalSeconds:0.0}/s), refused at once (a game the player had sent): {refusedAtOnce}; submit p50 {submitLatency.Percentile(50):0.0} ms, p99 {submitLatency.Percentile(99):0.0} ms");
    Console.WriteLine($"  accepted within the window: {acceptedInWindow} ({acceptedInWindow / window.TotalSeconds:0.0}/s), refused by replay: {refusedInWindow}");
    Console.WriteLine($"  all settled after {drained.TotalSeconds:0.0} s: {accepted} accepted, {refused} refused, {queued} still queued");
    Console.WriteLine($"  verification alone: {soloSeconds * 1000:0} ms a game of {frames} frames, {frames / soloSeconds:0} frames/s on one core");
    // Divides by the whole time to drain. For example, 900 games of 3600 frames in 36 s on 4
    // workers give 25 games/s, 6.25 per worker and 22500 frames/s per worker.
    Console.WriteLine($"  verification under load: {accepted / drained.TotalSeconds:0.00} games/s, {accepted / drained.TotalSeconds / workers:0.00} games/s per worker core, {frameTotal / drained.TotalSeconds / workers:0} frames/s per worker core");
    Console.WriteLine($"  board queries under load: {boardLatency.Count}, p50 {boardLatency.Percentile(50):0.0} ms, p99 {boardLatency.Percentile(99):0.0} ms");
    // The divisor is at least 1, so a run that settled no games still prints a figure.
    Console.WriteLine($"  database: {(sizeAfter - sizeBefore) / 1024.0 / 1024.0:0.0} MB for {accepted + refused} games, {(sizeAfter - sizeBefore) / 1024.0 / 1024.0 / Math.Max(1, accepted + refused) * 1000:0.0} MB per thousand games");
    await app.StopAsync();
}
finally
{
    // The server is disposed on leaving the try block, before this runs; PostgreSQL is stopped
    // after it, at the end of the program.
    Directory.Delete(temp, recursive: true);
}

// Looks up the first occurrence of a name and parses the argument after it. A missing or
// unreadable value silently gives the fallback.
int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    // NumberStyles.None takes digits only, so "--seconds -5" falls back to 30, while 0 is
    // accepted.
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}

static async Task<long> DatabaseSize(string connectionString)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var size = new NpgsqlCommand("SELECT pg_database_size(current_database())", connection);
    return (long)(await size.ExecuteScalarAsync())!;
}

// Takes the three counts in one statement, so they describe the same moment even while workers are
// settling games.
static async Task<(int Accepted, int Refused, int Queued)> Counts(string connectionString)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var count = new NpgsqlCommand(
        "SELECT count(*) FILTER (WHERE status = 'accepted'), count(*) FILTER (WHERE status = 'refused'), count(*) FILTER (WHERE status = 'queued') FROM submissions",
        connection);
    await using var row = await count.ExecuteReaderAsync();
    // An aggregate without GROUP BY returns exactly one row, with zeros for an empty table, so the
    // result needs no check.
    await row.ReadAsync();
    return ((int)row.GetInt64(0), (int)row.GetInt64(1), (int)row.GetInt64(2));
}
