namespace Tessera.Scores.Tests;

/// <summary>One throwaway cluster for every test class of the run; each class makes its own database in it.</summary>
public sealed class PostgresCluster : IDisposable
{
    private int _databases;

    public PostgresCluster() => Cluster = ThrowawayPostgres.TryStart();

    /// <summary>Null when this machine has no PostgreSQL (and CI is not set): the tests skip.</summary>
    public ThrowawayPostgres? Cluster { get; }

    public string NewDatabase(string purpose) =>
        Cluster!.CreateDatabase($"{purpose}_{Interlocked.Increment(ref _databases)}");

    public void Dispose() => Cluster?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL";
}
