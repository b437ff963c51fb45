using System.Globalization;
using Tessera.Scores.Verification;

namespace Tessera.Scores.Tests;

/// <summary>
/// For the queue's own tests: "replays" a text whose only line is <c>scores N</c> (and any words after, to tell replays apart), so rankings and leases can be
/// checked without playing games. The game's real replayer is tested with real games elsewhere.
/// </summary>
public sealed class ScoreLineVerifier : IReplayVerifier
{
    public IReadOnlyCollection<int> RulesVersions => [1];

    public ReplayOutcome Replay(ClaimedGame game, VerificationLimits limits, CancellationToken cancel)
    {
        long total = 0;
        foreach (var session in game.Replay)
        {
            var words = session.Split(' ');
            if (words.Length < 2 || words[0] != "scores" || !long.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var score))
            {
                return ReplayOutcome.Refused("not a scores line");
            }

            total = score;
        }

        return ReplayOutcome.Scored(total);
    }
}

/// <summary>A worker that takes a job and never comes back, as one killed mid-replay.</summary>
public sealed class HangingVerifier : IReplayVerifier
{
    private readonly TaskCompletionSource _taken = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IReadOnlyCollection<int> RulesVersions => [1];

    public Task Taken => _taken.Task;

    public ReplayOutcome Replay(ClaimedGame game, VerificationLimits limits, CancellationToken cancel)
    {
        _taken.TrySetResult();
        // Stopping the server cancels this; a killed worker would not even get that far.
        cancel.WaitHandle.WaitOne();
        cancel.ThrowIfCancellationRequested();
        return ReplayOutcome.Refused("unreachable");
    }
}
