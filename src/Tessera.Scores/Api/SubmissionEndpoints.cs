/*
 * Takes a signed game into the verification queue and reports where it stands. Submit checks in
 * order: Problem looks at the request alone, then the player is fetched, then the signature is
 * verified with that player's stored key, and only then is the game queued and the signal raised.
 * The claimed score is not judged here, so a 202 means only that the game waits. The client learns
 * the outcome by asking Status with the id it was given.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Tessera.Online;
using Tessera.Scores.Data;
using Tessera.Scores.Limits;
using Tessera.Scores.Verification;

namespace Tessera.Scores.Api;

/// <summary>Submitting a game for verification, and reading where a submission stands.</summary>
public static class SubmissionEndpoints
{
    /// <summary>Session replays in one game: each run of the game that played it adds one.</summary>
    public const int MaxSessions = 256;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/v1/players/{playerId:long}/submissions", Submit)
            .RequireRateLimiting(RateLimits.Submit)
            .WithSummary("Queues a signed game for verification by replay; its status says when it is accepted or why it is refused.")
            .Produces<SubmissionStatus>(StatusCodes.Status202Accepted)
            .Produces<Refusal>(StatusCodes.Status400BadRequest)
            .Produces<Refusal>(StatusCodes.Status403Forbidden)
            .Produces<Refusal>(StatusCodes.Status404NotFound)
            .Produces<Refusal>(StatusCodes.Status409Conflict)
            .Produces<Refusal>(StatusCodes.Status413PayloadTooLarge);
        routes.MapGet("/v1/submissions/{submissionId:long}", Status)
            .RequireRateLimiting(RateLimits.Read)
            .WithSummary("Where a submission stands: queued, accepted (with the replayed score) or refused (with the reason).")
            .Produces<SubmissionStatus>()
            .Produces<Refusal>(StatusCodes.Status404NotFound);
    }

    private static async Task<IResult> Submit(long playerId, SubmitGame request, Players players, Submissions submissions,
        VerificationSignal signal, IOptions<VerificationOptions> options, CancellationToken cancel)
    {
        // Must run first: it turns away the null body, replay and sessions that the steps below
        // would fail on.
        if (Problem(request, options.Value.MaxReplayBytes) is { } problem)
        {
            return problem;
        }

        if (await players.FindAsync(playerId, cancel) is not { } player)
        {
            return Answers.Refuse(StatusCodes.Status404NotFound, "there is no such player");
        }

        // One array serves the signed text, the digest and the queued game, so all three cover the
        // same sessions in the same order.
        var replay = request.Replay.ToArray();
        // The player id comes from the route and is part of the signed text, so a game signed for
        // player 7 fails when posted under player 8.
        var signed = SignedTexts.Submission(playerId, request.Board, request.GameId, request.ClaimedScore, replay);
        if (!PlayerKey.Verifies(player.PublicKey, signed, request.Signature))
        {
            return Answers.Refuse(StatusCodes.Status403Forbidden, "the signature is not this player's");
        }

        // Decoding the signature does not throw here, because Verifies has already read the same
        // string as base64 of exactly 64 bytes.
        var game = new NewSubmission(playerId, request.Board, request.GameId, request.ClaimedScore, replay, Digest(replay),
            Convert.FromBase64String(request.Signature));
        var (id, refusal) = await submissions.QueueAsync(game, cancel);
        // A null id means the game was not queued; the reason sent with the 409 relies on
        // QueueAsync giving one whenever the id is null.
        if (id is null)
        {
            return Answers.Refuse(StatusCodes.Status409Conflict, refusal!);
        }

        // Raised only once QueueAsync has returned an id, so a refused game wakes nobody.
        signal.Queued();
        return Results.Json(new SubmissionStatus(id.Value, SubmissionStates.Queued, null, null), statusCode: StatusCodes.Status202Accepted);
    }

    private static async Task<IResult> Status(long submissionId, Submissions submissions, CancellationToken cancel) =>
        await submissions.StatusAsync(submissionId, cancel) is { } status
            ? Results.Ok(status)
            : Answers.Refuse(StatusCodes.Status404NotFound, "there is no such submission");

    /// <summary>
    /// Returns null when the request is well formed. The body is tested before its fields are read,
    /// and the session count before the loop, which keeps the loop to at most 256 passes.
    /// </summary>
    private static IResult? Problem(SubmitGame? request, int maxReplayBytes)
    {
        if (request is null)
        {
            return Answers.BadRequest("the body is empty");
        }

        if (!Boards.IsBoard(request.Board))
        {
            return Answers.BadRequest("the board is not one of 0 to 4");
        }

        if (request.GameId < 1)
        {
            return Answers.BadRequest("the game id is not a number from 1 up");
        }

        if (request.ClaimedScore < 0)
        {
            return Answers.BadRequest("the claimed score is negative");
        }

        if (request.Replay is null || request.Replay.Count == 0)
        {
            return Answers.BadRequest("the replay is missing");
        }

        if (request.Replay.Count > MaxSessions)
        {
            return Answers.Refuse(StatusCodes.Status413PayloadTooLarge, $"the replay has more than {MaxSessions} sessions");
        }

        // Counts UTF-8 bytes, the form the replay digests are taken over, not characters: a
        // session of 100 "é" adds 200.
        long bytes = 0;
        foreach (var session in request.Replay)
        {
            if (string.IsNullOrEmpty(session))
            {
                return Answers.BadRequest("a session of the replay is empty");
            }

            bytes += Encoding.UTF8.GetByteCount(session);
        }

        // The limit covers the sessions together, not each one, and a total equal to it passes.
        if (bytes > maxReplayBytes)
        {
            return Answers.Refuse(StatusCodes.Status413PayloadTooLarge, $"the replay is larger than {maxReplayBytes} bytes");
        }

        return string.IsNullOrEmpty(request.Signature) ? Answers.BadRequest("the signature is missing") : null;
    }

    /// <summary>One digest for the whole chain, from the digests of its sessions in order.</summary>
    private static byte[] Digest(string[] replay)
    {
        // Each session adds 64 hex digits and a line break, so two sessions give a 130-byte text
        // to hash. Hashing per session keeps the borders between them: "ab", "c" and "a", "bc"
        // join to the same characters but give different digests.
        var text = new StringBuilder();
        foreach (var session in replay)
        {
            text.Append(SignedTexts.ReplayDigest(session)).Append('\n');
        }

        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }
}
