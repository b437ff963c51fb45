/*
 * Starts the score server inside the test process, on a real port and a given database, and offers
 * the calls a game client would make. StartAsync builds the command line, migrates the database,
 * starts the server and only then creates the client. RegisterAsync returns a TestPlayer that
 * holds the key, SubmitAsync sends a game signed with it, and SettledAsync polls for the verdict.
 * Disposing stops the server, which also cancels a replay in progress.
 */
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Tessera.Online;
using Tessera.Scores.Verification;

namespace Tessera.Scores.Tests;

/// <summary>The score server started on a free loopback port over one database, with a client pointed at it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private RunningServer(WebApplication app, Uri address)
    {
        App = app;
        Address = address;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public WebApplication App { get; }
    public Uri Address { get; }
    public HttpClient Http { get; }

    /// <param name="settings">Configuration keys (<c>Verification:LeaseSeconds</c>, ...) on top of the test defaults.</param>
    public static async Task<RunningServer> StartAsync(string connectionString, IReplayVerifier? verifier = null,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        // Port 0 lets the system pick a free port, so several servers can run at once. Polling is
        // quick to keep tests short, and the limits are set high so that only tests that lower
        // them meet a 429.
        var args = new List<string>
        {
            "--urls", settings?.GetValueOrDefault("urls") ?? "http://127.0.0.1:0",
            $"--ConnectionStrings:{ScoreServer.ConnectionName}={connectionString}",
            "--Verification:PollSeconds=0.1",
            "--Verification:Workers=2",
            "--RateLimits:PerAddressPerMinute=100000",
            "--RateLimits:SubmitsPerPlayerPerMinute=100000",
            "--RateLimits:RegistrationsPerAddressPerMinute=100000",
        };
        // These come after the defaults because the last value of a repeated key wins:
        // "RateLimits:PerAddressPerMinute" set to 5 replaces the 100000 above.
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            // Already passed as --urls at the head of the list.
            if (key == "urls")
            {
                continue;
            }

            args.Add($"--{key}={value}");
        }

        // Only warnings and errors: the server's start-up lines would fill the test output.
        var app = ScoreServer.Build([.. args], verifier, builder => builder.Logging.AddFilter((_, level) => level >= LogLevel.Warning));
        // The tables have to exist before the server starts to work with them. Running this on a
        // migrated database is allowed, and tests start several servers on one.
        await ScoreServer.MigrateAsync(app, TimeSpan.FromSeconds(10), CancellationToken.None);
        await app.StartAsync();
        // The chosen port is known only after StartAsync; before that the address still ends in
        // port 0.
        return new RunningServer(app, new Uri(app.Urls.First() + "/"));
    }

    /// <summary>A new player with a fresh key, registered.</summary>
    public async Task<TestPlayer> RegisterAsync(string name = "Ada")
    {
        // Each call makes a new key and so a new player, even for a name used before. The key
        // stays open because the TestPlayer signs its games with it.
        var key = PlayerKey.Create();
        var answer = await Http.PostAsJsonAsync(Routes.Players, new RegisterPlayer(name, key.PublicKey(), key.Sign(SignedTexts.Registration(name))));
        answer.EnsureSuccessStatusCode();
        var registered = (await answer.Content.ReadFromJsonAsync<PlayerRegistered>())!;
        return new TestPlayer(registered.PlayerId, key);
    }

    public Task<HttpResponseMessage> SubmitAsync(TestPlayer player, int board, long gameId, long score, IReadOnlyList<string> replay) =>
        Http.PostAsJsonAsync(Routes.Submissions(player.Id), player.Game(board, gameId, score, replay));

    /// <summary>Waits until the submission is no longer queued.</summary>
    public async Task<SubmissionStatus> SettledAsync(long submissionId, TimeSpan? limit = null)
    {
        var until = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(60));
        while (true)
        {
            var status = (await Http.GetFromJsonAsync<SubmissionStatus>(Routes.Submission(submissionId)))!;
            // Past the limit the queued status is returned, not thrown, so a test that expects a
            // verdict fails on its own assertion and shows "queued" as the value.
            if (status.Status != SubmissionStates.Queued || DateTime.UtcNow > until)
            {
                return status;
            }

            await Task.Delay(50);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

public sealed record TestPlayer(long Id, PlayerKey Key)
{
    /// <summary>
    /// The signature covers the player id and every other field sent. Changing one afterwards, such
    /// as the score from 10 to 11, makes it invalid.
    /// </summary>
    public SubmitGame Game(int board, long gameId, long score, IReadOnlyList<string> replay) =>
        new(board, gameId, score, replay, Key.Sign(SignedTexts.Submission(Id, board, gameId, score, replay)));
}
