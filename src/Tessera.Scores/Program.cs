using Tessera.Scores;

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
