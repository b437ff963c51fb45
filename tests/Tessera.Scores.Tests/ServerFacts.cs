using Xunit.Abstractions;

namespace Tessera.Scores.Tests;

/// <summary>A test class of the score server: its own database in the shared cluster, and one server over it.</summary>
public abstract class ServerFacts : IAsyncLifetime
{
    private readonly PostgresCluster _postgres;
    private RunningServer? _server;

    protected ServerFacts(PostgresCluster postgres, ITestOutputHelper output)
    {
        _postgres = postgres;
        Output = output;
    }

    protected ITestOutputHelper Output { get; }

    protected ThrowawayPostgres Cluster => _postgres.Cluster!;

    /// <summary>The database of this class; made at its start.</summary>
    protected string Database { get; private set; } = "";

    protected RunningServer Server => _server!;

    /// <summary>Another fresh database in the cluster, for a test that starts over.</summary>
    protected string NewDatabase(string purpose) => _postgres.NewDatabase(purpose);


    /// <summary>The server this class's tests talk to; a class that wants its own builds none here.</summary>
    protected virtual Task<RunningServer?> StartServerAsync() => RunningServer.StartAsync(Database).ContinueWith(t => (RunningServer?)t.Result, TaskScheduler.Default);

    public async Task InitializeAsync()
    {
        if (_postgres.Cluster is null)
        {
            return;
        }

        Database = _postgres.NewDatabase(GetType().Name.ToLowerInvariant());
        _server = await StartServerAsync();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}
