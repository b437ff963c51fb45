using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Diagnostics;
using Npgsql;
using Tessera.Online;
using Tessera.Scores.Api;
using Tessera.Scores.Data;
using Tessera.Scores.Limits;
using Tessera.Scores.Verification;

namespace Tessera.Scores;

/// <summary>
/// The score server: the /v1 endpoints over PostgreSQL, the verification workers and the rate limits. It listens
/// where <c>--urls</c> (or ASPNETCORE_URLS) says and reads its database from <c>ConnectionStrings:Scores</c>.
/// </summary>
public static class ScoreServer
{
    public const string ConnectionName = "Scores";

    /// <summary>Builds the server; <paramref name="verifier"/> replaces the game's own replayer (tests that need a replay held or failed).</summary>
    /// <exception cref="ServerSetupException">A setting is missing or malformed.</exception>
    public static WebApplication Build(string[] args, IReplayVerifier? verifier = null, Action<WebApplicationBuilder>? adjust = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        adjust?.Invoke(builder);
        var connection = builder.Configuration.GetConnectionString(ConnectionName);
        if (string.IsNullOrWhiteSpace(connection))
        {
            throw new ServerSetupException($"tessera-scores: no database: set ConnectionStrings:{ConnectionName} (environment ConnectionStrings__{ConnectionName})");
        }

        NpgsqlDataSource database;
        try
        {
            database = NpgsqlDataSource.Create(connection);
        }
        catch (ArgumentException e)
        {
            throw new ServerSetupException($"tessera-scores: ConnectionStrings:{ConnectionName} is not a connection string: {e.Message}");
        }

        var verification = builder.Configuration.GetSection("Verification").Get<VerificationOptions>() ?? new VerificationOptions();
        var rates = builder.Configuration.GetSection("RateLimits").Get<RateLimitOptions>() ?? new RateLimitOptions();
        builder.Services.Configure<VerificationOptions>(builder.Configuration.GetSection("Verification"));
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton<Players>();
        builder.Services.AddSingleton<Submissions>();
        builder.Services.AddSingleton<BoardQueries>();
        builder.Services.AddSingleton<VerificationQueue>();
        builder.Services.AddSingleton<VerificationSignal>();
        builder.Services.AddSingleton(verifier ?? new GameReplayVerifier());

        builder.Services.AddHostedService<VerificationWorkers>();
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.NumberHandling = JsonNumberHandling.Strict);
        // JSON escapes of a replay's line ends cost two bytes each; the replay's own limit is checked exactly after reading.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = 2L * verification.MaxReplayBytes + 64 * 1024);
        builder.Services.AddOpenApi();
        RateLimits.Add(builder.Services, rates);

        var app = builder.Build();
        app.UseExceptionHandler(failed => failed.Run(WriteFailure));
        app.Use(AnswerDatabaseDown);
        app.UseRateLimiter();
        app.MapOpenApi();
        HealthEndpoint.Map(app);
        PlayerEndpoints.Map(app);
        SubmissionEndpoints.Map(app);
        BoardEndpoints.Map(app);
        return app;
    }

    /// <summary>Brings the schema up to date, waiting up to <paramref name="patience"/> for a database that is still starting.</summary>
    public static async Task MigrateAsync(WebApplication app, TimeSpan patience, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(app);
        var database = app.Services.GetRequiredService<NpgsqlDataSource>();
        var log = app.Services.GetRequiredService<ILogger<WebApplication>>();
        var giveUp = DateTime.UtcNow + patience;
        var pause = TimeSpan.FromMilliseconds(200);
        while (true)
        {
            try
            {
                var ran = await SchemaMigrator.ApplyAsync(database, SchemaMigrator.Shipped(), cancel);
                foreach (var step in ran)
                {
                    log.LogInformation("Schema: applied {Migration}", step.Name);
                }

                return;
            }
            catch (Exception e) when (VerificationWorkers.IsDatabaseDown(e) && e is not PostgresException && DateTime.UtcNow + pause < giveUp)
            {
                log.LogWarning("Schema: the database does not answer yet ({Reason})", e.Message);
                await Task.Delay(pause, cancel);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
        }
    }

    // A request that meets a database that stopped answering gets 503 and one warning line, so the client waits and retries.
    private static async Task AnswerDatabaseDown(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (Exception e) when (VerificationWorkers.IsDatabaseDown(e) && !http.Response.HasStarted)
        {
            http.RequestServices.GetRequiredService<ILogger<WebApplication>>().LogWarning("{Path}: the database does not answer ({Reason})", http.Request.Path, e.Message);
            http.Response.Clear();
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await http.Response.WriteAsJsonAsync(new Refusal("the database does not answer: try again later"));
        }
    }

    // Anything else that fails a request is 500; a malformed request that got this far keeps its 4xx.
    private static async Task WriteFailure(HttpContext http)
    {
        var failure = http.Features.Get<IExceptionHandlerFeature>()?.Error;
        if (failure is BadHttpRequestException bad)
        {
            http.Response.StatusCode = bad.StatusCode;
            await http.Response.WriteAsJsonAsync(new Refusal("the request is not well formed"));
            return;
        }

        http.Response.StatusCode = StatusCodes.Status500InternalServerError;
        await http.Response.WriteAsJsonAsync(new Refusal("the server failed"));
    }
}

/// <summary>The server cannot start as configured; the message says what to set.</summary>
public sealed class ServerSetupException(string message) : Exception(message);
