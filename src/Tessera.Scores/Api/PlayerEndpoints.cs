/*
 * Registers players by a signed name and reads back their standing on the boards. Register checks
 * the name, then the key, then the signature, and calls the store only when all three pass. Best
 * looks the player up before it asks for the rows. The handlers keep no state between requests and
 * reach the data through Players and BoardQueries.
 */
using Tessera.Online;
using Tessera.Scores.Data;
using Tessera.Scores.Limits;

namespace Tessera.Scores.Api;

/// <summary>Registering a player and reading a player's best per board.</summary>
public static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/v1/players", Register)
            .RequireRateLimiting(RateLimits.Register)
            .WithSummary("Registers a player's name and public key; the key signs the name, so only its holder can name it.")
            .Produces<PlayerRegistered>()
            .Produces<Refusal>(StatusCodes.Status400BadRequest)
            .Produces<Refusal>(StatusCodes.Status403Forbidden);
        routes.MapGet("/v1/players/{playerId:long}/best", Best)
            .RequireRateLimiting(RateLimits.Read)
            .WithSummary("The player's best on each board, with its place there.")
            .Produces<PlayerBests>()
            .Produces<Refusal>(StatusCodes.Status404NotFound);
    }

    private static async Task<IResult> Register(RegisterPlayer request, Players players, CancellationToken cancel)
    {
        if (PlayerNames.Problem(request.Name) is { } problem)
        {
            return Answers.BadRequest(problem);
        }

        // Yields the decoded key bytes that both the signature check and the store below use, so
        // the key registered is the one the sender proved to hold.
        if (PlayerKey.ReadPublicKey(request.PublicKey) is not { } key)
        {
            return Answers.BadRequest("the public key is not an ECDSA P-256 key in base64");
        }

        // The signed text is rebuilt from the name in the request, so a signature made for another
        // name fails here.
        if (!PlayerKey.Verifies(key, SignedTexts.Registration(request.Name), request.Signature))
        {
            return Answers.Refuse(StatusCodes.Status403Forbidden, "the signature is not this key's");
        }

        var player = await players.RegisterAsync(request.Name, key, cancel);
        return Results.Ok(new PlayerRegistered(player.Id, player.Name));
    }

    private static async Task<IResult> Best(long playerId, Players players, BoardQueries boards, CancellationToken cancel)
    {
        // The lookup supplies the name for the reply and tells an unknown id, a 404, from a known
        // player without scores, for whom an empty result gives a 200 with no rows.
        if (await players.FindAsync(playerId, cancel) is not { } player)
        {
            return Answers.Refuse(StatusCodes.Status404NotFound, "there is no such player");
        }

        var best = await boards.BestOfPlayerAsync(playerId, cancel);
        var rows = new List<BoardBest>(best.Count);
        foreach (var (board, row) in best)
        {
            rows.Add(new BoardBest(board, row.Rank, row.Score, row.AchievedAt));
        }

        return Results.Ok(new PlayerBests(playerId, player.Name, rows));
    }
}
