/*
 * Checks that a caller over its limit gets 429 while another player or the health route is still
 * served. Each test starts its own server with one limit lowered and the others left at
 * RunningServer's high test defaults, so only the limit under test can trip. The counts hold as
 * long as a test's requests fall within one minute.
 */
using System.Net;
using System.Net.Http.Json;
using Tessera.Online;
using Xunit.Abstractions;

namespace Tessera.Scores.Tests;

/// <summary>The framework's rate limiter: per player for submissions, per address for everything.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RateLimitTests(PostgresCluster postgres, ITestOutputHelper output) : ServerFacts(postgres, output)
{
    /// <summary>
    /// No shared server, because the limits are set at start-up and differ between the tests.
    /// </summary>
    protected override Task<RunningServer?> StartServerAsync() => Task.FromResult<RunningServer?>(null);

    [PostgresFact]
    public async Task A_player_past_its_submissions_per_minute_gets_429_and_others_are_not_held()
    {
        await using var server = await RunningServer.StartAsync(Database, new ScoreLineVerifier(),
            new Dictionary<string, string> { ["RateLimits:SubmitsPerPlayerPerMinute"] = "3" });
        var ada = await server.RegisterAsync("Ada");
        var bob = await server.RegisterAsync("Bob");
        for (var game = 1; game <= 3; game++)
        {
            // The game number makes each text different; a repeated text would get 409 instead of
            // 202.
            Assert.Equal(HttpStatusCode.Accepted, (await server.SubmitAsync(ada, 0, game, 10, [$"scores 10 {game}"])).StatusCode);
        }

        var limited = await server.SubmitAsync(ada, 0, 4, 10, ["scores 10 4"]);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.True(limited.Headers.RetryAfter is not null);
        Assert.Equal("too many requests: try again later", (await limited.Content.ReadFromJsonAsync<Refusal>())!.Reason);
        // Bob sends from the same address as Ada, so his 202 shows that the count is kept per
        // player.
        Assert.Equal(HttpStatusCode.Accepted, (await server.SubmitAsync(bob, 0, 1, 10, ["scores 10 bob"])).StatusCode);
    }

    [PostgresFact]
    public async Task An_address_past_its_requests_per_minute_gets_429_but_health_still_answers()
    {
        await using var server = await RunningServer.StartAsync(Database, new ScoreLineVerifier(),
            new Dictionary<string, string> { ["RateLimits:PerAddressPerMinute"] = "5" });
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 8; i++)
        {
            codes.Add((await server.Http.GetAsync(Routes.Top(0, 10))).StatusCode);
        }

        // No player is registered first, so these calls alone use up the limit: 1 to 5 get 200, 6
        // to 8 get 429.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), codes);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("health")).StatusCode);
    }
}
