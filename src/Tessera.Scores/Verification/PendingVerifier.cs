namespace Tessera.Scores.Verification;

// Temporary until the headless core lands; not to be landed.
internal sealed class PendingVerifier : IReplayVerifier
{
    public IReadOnlyCollection<int> RulesVersions => [];

    public ReplayOutcome Replay(ClaimedGame game, VerificationLimits limits, CancellationToken cancel) => ReplayOutcome.Refused("not yet");
}
