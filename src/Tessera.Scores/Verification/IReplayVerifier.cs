namespace Tessera.Scores.Verification;

/// <summary>A game waiting in the queue: what the player claimed, and the replay that must prove it.</summary>
public sealed record ClaimedGame(long SubmissionId, long PlayerId, int Board, long GameId, long ClaimedScore, IReadOnlyList<string> Replay);

/// <summary>How much one verification may cost the server.</summary>
/// <param name="MaxReplayBytes">The replay's UTF-8 size, all sessions together.</param>
/// <param name="MaxFrames">Frames stepped, all sessions together.</param>
/// <param name="WallTime">Time spent stepping them.</param>
public sealed record VerificationLimits(int MaxReplayBytes, long MaxFrames, TimeSpan WallTime);

/// <summary>What replaying a game found: the board's score at the replay's end, or why it could not be replayed as a proof.</summary>
public sealed record ReplayOutcome(long? Score, string? Refusal)
{
    public static ReplayOutcome Scored(long score) => new(score, null);

    public static ReplayOutcome Refused(string reason) => new(null, reason);
}

/// <summary>
/// Replays a submitted game headless and reports the score it reaches. Called on a worker thread, one game at a
/// time per call; it must respect the limits and stop when <c>cancel</c> is signalled (the server is stopping).
/// Whether the score matches the claim is the caller's to judge.
/// </summary>
public interface IReplayVerifier
{
    /// <summary>The rules versions this verifier can replay.</summary>
    IReadOnlyCollection<int> RulesVersions { get; }

    ReplayOutcome Replay(ClaimedGame game, VerificationLimits limits, CancellationToken cancel);
}
