/*
 * Runs six players against a score server and restarts its PostgreSQL cluster while they submit.
 * Each client loops through its games on its own, retrying until the server has taken each one;
 * the client that makes the delivery count reach a third of the total wakes the test body. The
 * body first finds at least one accepted submission, then stops and starts the cluster with a
 * health check on either side. Once the clients are done and nothing is queued, it compares the
 * table and the board with what was sent.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using Npgsql;
using Tessera.Online;
using Xunit.Abstractions;

namespace Tessera.Scores.Tests;

/// <summary>The database goes away and comes back while clients submit: health says so, and nothing accepted is lost.</summary>
[Collection(PostgresCollection.Name)]
public sealed class DatabaseRestartTests(PostgresCluster postgres, ITestOutputHelper output) : ServerFacts(postgres, output)
{
    private const int Clients = 6;
    private const int GamesEach = 12;

    // A take whose answer the crash swallowed holds its job until the lease runs out: a short one keeps the test short.
    protected override async Task<RunningServer?> StartServerAsync() =>
        await RunningServer.StartAsync(Database, new ScoreLineVerifier(), new Dictionary<string, string> { ["Verification:LeaseSeconds"] = "3" });

    [PostgresFact]
    public async Task A_database_restarted_under_load_loses_no_accepted_row()
    {
        var players = new TestPlayer[Clients];
        for (var i = 0; i < Clients; i++)
        {
            players[i] = await Server.RegisterAsync($"Player {i}");
        }

        var deliveredIds = new ConcurrentBag<long>();
        var delivered = 0;
        // Asynchronous continuations keep the test body from resuming inside the client that
        // completes this, which would hold up that client's remaining games.
        var restart = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clients = players.Select(player => Task.Run(async () =>
        {
            for (var game = 1; game <= GamesEach; game++)
            {
                var id = await DeliverAsync(player, game);
                // Interlocked.Increment hands each delivery its own number, so exactly one client
                // sees 6 * 12 / 3 = 24 and starts the restart. Deliveries without a known id count
                // too.
                if (Interlocked.Increment(ref delivered) == Clients * GamesEach / 3)
                {
                    restart.TrySetResult();
                }

                if (id is { } known)
                {
                    deliveredIds.Add(known);
                }
            }
        })).ToArray();

        await restart.Task.WaitAsync(TimeSpan.FromSeconds(60));
        var acceptedBeforeRestart = new List<long>();
        var patience = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // Being taken by the server is not yet being accepted, so the ids are polled until one
        // pass finds an accepted row. If the 20 seconds run out, the NotEmpty assertion below
        // reports it.
        while (acceptedBeforeRestart.Count == 0 && DateTime.UtcNow < patience)
        {
            foreach (var id in deliveredIds.ToArray())
            {
                if (await StatusOrNull(id) is { Status: SubmissionStates.Accepted })
                {
                    acceptedBeforeRestart.Add(id);
                }
            }
        }

        Cluster.Stop();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Server.Http.GetAsync("health")).StatusCode);
        await Task.Delay(500);
        Cluster.Start();
        Assert.Equal(HttpStatusCode.OK, (await Server.Http.GetAsync("health")).StatusCode);
        // A failed assertion inside a client surfaces here, since the client tasks are awaited
        // nowhere else.
        await Task.WhenAll(clients).WaitAsync(TimeSpan.FromSeconds(120));

        // Every game arrives once and is accepted; what was accepted before the restart still is.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        Dictionary<long, string> states;
        while (true)
        {
            states = await States();
            if (states.Values.All(s => s != SubmissionStates.Queued) || DateTime.UtcNow > until)
            {
                break;
            }

            await Task.Delay(100);
        }

        Output.WriteLine($"{states.Count} submissions, {acceptedBeforeRestart.Count} seen accepted before the restart");
        Assert.Equal(Clients * GamesEach, states.Count);
        Assert.All(states.Values, s => Assert.Equal(SubmissionStates.Accepted, s));
        // An id missing from the table fails as well: the dictionary lookup throws.
        Assert.All(acceptedBeforeRestart, id => Assert.Equal(SubmissionStates.Accepted, states[id]));
        Assert.NotEmpty(acceptedBeforeRestart);
        var top = (await Server.Http.GetFromJsonAsync<BoardRows>(Routes.Top(0, 100)))!;
        Assert.Equal(Clients, top.Rows.Count);
        // Game n claims n * 10 points, so a player's best is the last game, 12 * 10 = 120, and the
        // board keeps one row for each of the six players.
        Assert.All(top.Rows, row => Assert.Equal(GamesEach * 10, row.Score));
    }

    /// <summary>Sends one game until the server has it, as the game's outbox does; the id, or null when an answer was lost and the retry found it taken.</summary>
    private async Task<long?> DeliverAsync(TestPlayer player, int game)
    {
        while (true)
        {
            try
            {
                // A retry repeats the same game number, score and replay, which lets the server
                // answer Conflict for a game it already holds.
                var answer = await Server.SubmitAsync(player, 0, game, game * 10, [$"scores {game * 10} player {player.Id}"]);
                if (answer.StatusCode == HttpStatusCode.Accepted)
                {
                    return (await answer.Content.ReadFromJsonAsync<SubmissionStatus>())!.SubmissionId;
                }

                if (answer.StatusCode == HttpStatusCode.Conflict)
                {
                    return null;
                }

                // A server error falls through to the pause and another try; any other status
                // fails the test, as retrying would not change it.
                Assert.True((int)answer.StatusCode >= 500, $"unexpected {answer.StatusCode}");
            }
            catch (HttpRequestException)
            {
                // The server is there; its database is not. Try again shortly.
            }

            await Task.Delay(100);
        }
    }

    private async Task<SubmissionStatus?> StatusOrNull(long id)
    {
        try
        {
            // GetFromJsonAsync throws on a non-success status, so null covers every refused or
            // failed request, not just an unknown id.
            return await Server.Http.GetFromJsonAsync<SubmissionStatus>(Routes.Submission(id));
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the table itself rather than asking the server, so the check rests on what the
    /// database kept.
    /// </summary>
    private async Task<Dictionary<long, string>> States()
    {
        await using var connection = new NpgsqlConnection(Database);
        await connection.OpenAsync();
        await using var read = new NpgsqlCommand("SELECT id, status FROM submissions", connection);
        await using var row = await read.ExecuteReaderAsync();
        var states = new Dictionary<long, string>();
        while (await row.ReadAsync())
        {
            states[row.GetInt64(0)] = row.GetString(1);
        }

        return states;
    }
}
