using Npgsql;
using Tessera.Scores;

// For a container's health check, where the image has no HTTP client of its own.
if (args is ["--health-check", var address])
{
    return await HealthCheck.RunAsync(address);
}

try
{
    await using var app = ScoreServer.Build(args);
    await ScoreServer.MigrateAsync(app, TimeSpan.FromSeconds(60), CancellationToken.None);
    await app.RunAsync();
    return 0;
}
catch (ServerSetupException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (NpgsqlException e)
{
    Console.Error.WriteLine($"tessera-scores: the database cannot be used: {e.Message}");
    return 1;
}
