/*
 * Sends games through the score server and its PostgreSQL queue, and checks which are accepted,
 * how boards rank them and what becomes of jobs whose worker is lost. Replays are short texts read
 * by ScoreLineVerifier, so a test sets the replayed score by what it writes. A game goes in
 * through Queued, which expects 202 and returns the submission id; SettledAsync then polls until a
 * verdict is in. Resubmissions that are turned away at once go through Refused instead. The two
 * lease tests stop the shared Server first and start others on the same Database, so that only
 * chosen workers can touch the job.
 */
using System.Net;
using System.Net.Http.Json;
using Npgsql;
using Tessera.Online;
using Xunit.Abstractions;

namespace Tessera.Scores.Tests;

/// <summary>The verification queue, its leases and the boards it fills, with games "replayed" from a score line.</summary>
[Collection(PostgresCollection.Name)]
public sealed class QueueTests(PostgresCluster postgres, ITestOutputHelper output) : ServerFacts(postgres, output)
{
    /// <summary>
    /// The verifier reads the score out of the submitted text, so a verdict here depends on the
    /// queue and not on playing a game.
    /// </summary>
    protected override async Task<RunningServer?> StartServerAsync() => await RunningServer.StartAsync(Database, new ScoreLineVerifier());

    [PostgresFact]
    public async Task Accepted_games_rank_by_score_then_by_who_came_first()
    {
        var scores = new[] { ("Ada", 300L), ("Bob", 500L), ("Cy", 300L), ("Di", 100L) };
        var players = new List<TestPlayer>();
        // Each game is settled before the next is sent, so Ada's 300 is accepted before Cy's 300
        // and the tie has a fixed order. The name in the replay line keeps those two texts apart:
        // the same text from a second player would be refused.
        foreach (var (name, score) in scores)
        {
            var player = await Server.RegisterAsync(name);
            players.Add(player);
            var status = await Server.SettledAsync(await Queued(player, 2, 1, score, [$"scores {score} {name}"]));
            Assert.Equal(SubmissionStates.Accepted, status.Status);
            Assert.Equal(score, status.Score);
        }

        var top = (await Server.Http.GetFromJsonAsync<BoardRows>(Routes.Top(2, 10)))!;
        Assert.Equal(["Bob", "Ada", "Cy", "Di"], top.Rows.Select(r => r.Name));
        // Equal scores do not share a rank: Ada and Cy both have 300 and stand 2nd and 3rd.
        Assert.Equal([1L, 2, 3, 4], top.Rows.Select(r => r.Rank));
        Assert.Empty((await Server.Http.GetFromJsonAsync<BoardRows>(Routes.Top(1, 10)))!.Rows);

        // The last argument is the number of neighbours on each side: Cy is 3rd, so 1 gives ranks
        // 2 to 4.
        var around = (await Server.Http.GetFromJsonAsync<BoardRows>(Routes.Around(2, players[2].Id, 1)))!;
        Assert.Equal(["Ada", "Cy", "Di"], around.Rows.Select(r => r.Name));
        Assert.Equal([2L, 3, 4], around.Rows.Select(r => r.Rank));

        // A later, better game of the same player replaces its row; a worse one leaves it.
        await Server.SettledAsync(await Queued(players[3], 2, 2, 900, ["scores 900"]));
        await Server.SettledAsync(await Queued(players[3], 2, 3, 50, ["scores 50"]));
        var best = (await Server.Http.GetFromJsonAsync<PlayerBests>(Routes.Best(players[3].Id)))!;
        // Di's 900 passes Bob's 500, so the expected rank is 1. AchievedAt is taken from the
        // answer itself, because the test cannot know the server's time.
        Assert.Equal([new BoardBest(2, 1, 900, best.Boards[0].AchievedAt)], best.Boards);
        Assert.Equal(4, (await Server.Http.GetFromJsonAsync<BoardRows>(Routes.Top(2, 10)))!.Rows.Count);
    }

    [PostgresFact]
    public async Task A_claim_the_replay_does_not_score_is_refused_with_both_scores()
    {
        var player = await Server.RegisterAsync();
        // Submitting does not judge the score: Queued still gets its 202 for the 5000 claim, and
        // the refusal appears only once a worker has replayed the text.
        var status = await Server.SettledAsync(await Queued(player, 0, 1, 5000, ["scores 120"]));
        Assert.Equal(SubmissionStates.Refused, status.Status);
        Assert.Equal("the replay scores 120, not the 5000 claimed", status.Reason);
        Assert.Empty((await Server.Http.GetFromJsonAsync<BoardRows>(Routes.Top(0, 10)))!.Rows);
    }

    [PostgresFact]
    public async Task A_resubmission_is_refused_with_a_reason()
    {
        var ada = await Server.RegisterAsync("Ada");
        var bob = await Server.RegisterAsync("Bob");
        await Server.SettledAsync(await Queued(ada, 1, 4, 200, ["scores 200"]));

        // These three get 409 from the submit call itself, so no job is waited for. The first two
        // turn on the replay text, the third on the game.
        await Refused(ada, 1, 4, 200, ["scores 200"], "this replay was already submitted");
        await Refused(bob, 1, 4, 200, ["scores 200"], "this replay was submitted by another player");
        // This text is new, but game 4 already stands at 200 and 150 is no gain. The 260 sent next
        // passes because ScoreLineVerifier returns the last session's score: 200, then 260.
        await Refused(ada, 1, 4, 150, ["scores 150", "x"], "this game was already submitted with the score 200");
        // The same game further on, with a higher score, is a new best of it.
        Assert.Equal(SubmissionStates.Accepted, (await Server.SettledAsync(await Queued(ada, 1, 4, 260, ["scores 200", "scores 260"]))).Status);
    }

    [PostgresFact]
    public async Task A_job_whose_worker_died_is_taken_by_another_when_its_lease_runs_out()
    {
        // Only the doomed instance may take the job first.
        await Server.App.StopAsync();
        var hanging = new HangingVerifier();
        // The one-second lease keeps the wait short before the survivor may take the job over.
        var lease = new Dictionary<string, string> { ["Verification:LeaseSeconds"] = "1", ["Verification:Workers"] = "1" };
        long id;
        TestPlayer player;
        await using (var doomed = await RunningServer.StartAsync(Database, hanging, lease))
        {
            player = await doomed.RegisterAsync();
            id = await Queued(doomed, player, 3, 1, 70, ["scores 70"]);
            // Taken completes once a worker is inside Replay. Without this wait the server could
            // be disposed before it took the job, and the attempt count below would be 0.
            await hanging.Taken.WaitAsync(TimeSpan.FromSeconds(30));
            // The instance goes away with the job taken and unsettled.
        }

        // An attempt is counted when the job is taken, not when it settles, so it reads 1 although
        // no verdict was written.
        Assert.Equal((1, SubmissionStates.Queued), await Attempts(id));
        await using var survivor = await RunningServer.StartAsync(Database, new ScoreLineVerifier());
        var status = await survivor.SettledAsync(id);
        Assert.Equal(SubmissionStates.Accepted, status.Status);
        Assert.Equal(2, (await Attempts(id)).Attempts);
    }

    [PostgresFact]
    public async Task A_job_no_worker_ever_finishes_is_refused_after_its_last_attempt()
    {
        await Server.App.StopAsync();
        long id;
        // With no workers the job is stored and stays queued, so the row can be changed by hand
        // without a race.
        await using (var front = await RunningServer.StartAsync(Database, new ScoreLineVerifier(), new Dictionary<string, string> { ["Verification:Workers"] = "0" }))
        {
            id = await Queued(front, await front.RegisterAsync(), 4, 1, 10, ["scores 10"]);
        }

        // Three workers took the job and died, one after another.
        await using (var connection = new NpgsqlConnection(Database))
        {
            await connection.OpenAsync();
            // The lease is put in the past so that the next server need not wait for it, and the
            // count is set to the 3 that the expected reason names.
            await using var abandon = new NpgsqlCommand("UPDATE submissions SET attempts = 3, lease_until = now() - interval '1 second', lease_token = gen_random_uuid() WHERE id = @id", connection);
            abandon.Parameters.AddWithValue("id", id);
            await abandon.ExecuteNonQueryAsync();
        }

        await using var next = await RunningServer.StartAsync(Database, new ScoreLineVerifier());
        var status = await next.SettledAsync(id);
        Assert.Equal(SubmissionStates.Refused, status.Status);
        // The text scores the 10 claimed and would be accepted if replayed, so this refusal shows
        // that no further replay decided the job.
        Assert.Equal("the replay could not be verified: its verification stopped unfinished 3 times", status.Reason);
    }

    private Task<long> Queued(TestPlayer player, int board, long gameId, long score, IReadOnlyList<string> replay) =>
        Queued(Server, player, board, gameId, score, replay);

    /// <summary>
    /// Takes the server as an argument because the lease tests submit to servers of their own.
    /// </summary>
    private static async Task<long> Queued(RunningServer server, TestPlayer player, int board, long gameId, long score, IReadOnlyList<string> replay)
    {
        var answer = await server.SubmitAsync(player, board, gameId, score, replay);
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        var status = (await answer.Content.ReadFromJsonAsync<SubmissionStatus>())!;
        Assert.Equal(SubmissionStates.Queued, status.Status);
        return status.SubmissionId;
    }

    private async Task Refused(TestPlayer player, int board, long gameId, long score, IReadOnlyList<string> replay, string reason)
    {
        var answer = await Server.SubmitAsync(player, board, gameId, score, replay);
        Assert.Equal(HttpStatusCode.Conflict, answer.StatusCode);
        Assert.Equal(reason, (await answer.Content.ReadFromJsonAsync<Refusal>())!.Reason);
    }

    /// <summary>
    /// Reads the table directly, so it also works while no server is running. An id without a row
    /// makes GetInt32 throw.
    /// </summary>
    private async Task<(int Attempts, string Status)> Attempts(long id)
    {
        await using var connection = new NpgsqlConnection(Database);
        await connection.OpenAsync();
        await using var read = new NpgsqlCommand("SELECT attempts, status FROM submissions WHERE id = @id", connection);
        read.Parameters.AddWithValue("id", id);
        await using var row = await read.ExecuteReaderAsync();
        await row.ReadAsync();
        return (row.GetInt32(0), row.GetString(1));
    }
}
