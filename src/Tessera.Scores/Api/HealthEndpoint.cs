/*
 * Answers a health probe by running a trivial query under a three-second limit, so a database that
 * is too slow counts as down just like one that cannot be reached.
 */
using Npgsql;

namespace Tessera.Scores.Api;

/// <summary><c>GET /health</c>: 200 only while the database answers a query, 503 otherwise.</summary>
public static class HealthEndpoint
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/health", Check)
            .WithSummary("200 while the database answers, 503 while it does not.")
            .Produces<string>()
            .Produces<string>(StatusCodes.Status503ServiceUnavailable);

    private static async Task<IResult> Check(NpgsqlDataSource database, CancellationToken cancel)
    {
        // Linked to the request's token, so the query is cancelled by whichever comes first: the
        // caller leaving or the limit running out.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Limit);
        try
        {
            await using var ping = database.CreateCommand("SELECT 1");
            await ping.ExecuteScalarAsync(limit.Token);
            return Results.Text("ok\n");
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException or System.Net.Sockets.SocketException)
        {
            // A limit that runs out arrives here as a cancellation, so it too becomes a 503 rather
            // than an unhandled error.
            return Results.Text("the database does not answer\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
