/*
 * Serves two read-only views of a board over HTTP: its top rows and the rows around one player.
 * Map binds each route to a handler, and both handlers pass the board and count through Problem
 * before they query BoardQueries and wrap the rows with the board number. An omitted count takes
 * the handler's default, 10 or 5, which is checked and queried like a given one.
 */
using Tessera.Online;
using Tessera.Scores.Data;
using Tessera.Scores.Limits;

namespace Tessera.Scores.Api;

/// <summary>The world's boards: the best of a board, and the rows around a player.</summary>
public static class BoardEndpoints
{
    public const int MaxCount = 100;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/v1/boards/{board:int}/top", Top)
            .RequireRateLimiting(RateLimits.Read)
            .WithSummary("The best players of a board (mode 0 to 4), at most 100.")
            .Produces<BoardRows>()
            .Produces<Refusal>(StatusCodes.Status400BadRequest);
        routes.MapGet("/v1/boards/{board:int}/around/{playerId:long}", Around)
            .RequireRateLimiting(RateLimits.Read)
            .WithSummary("The player's row of a board with up to count (0 to 100) rows above and below it; no rows when the player has no score there.")
            .Produces<BoardRows>()
            .Produces<Refusal>(StatusCodes.Status400BadRequest);
    }

    private static async Task<IResult> Top(int board, int? count, BoardQueries boards, CancellationToken cancel)
    {
        if (Problem(board, count ?? 10) is { } problem)
        {
            return problem;
        }

        return Results.Ok(new BoardRows(board, await boards.TopAsync(board, count ?? 10, cancel)));
    }

    private static async Task<IResult> Around(int board, long playerId, int? count, BoardQueries boards, CancellationToken cancel)
    {
        // A count of 0 is allowed here because it still asks for the player's own row, while Top
        // needs at least 1.
        if (Problem(board, count ?? 5, least: 0) is { } problem)
        {
            return problem;
        }

        return Results.Ok(new BoardRows(board, await boards.AroundAsync(board, playerId, count ?? 5, cancel)));
    }

    /// <summary>
    /// The board is checked before the count, so board 7 with count 500 is refused for the board;
    /// null means both are in range.
    /// </summary>
    private static IResult? Problem(int board, int count, int least = 1) =>
        !Boards.IsBoard(board) ? Answers.BadRequest("the board is not one of 0 to 4")
        : count < least || count > MaxCount ? Answers.BadRequest($"count is not between {least} and {MaxCount}")
        : null;
}
