namespace Tessera.Scores.Verification;

/// <summary>How a replayed game is settled: accepted only when the replay scored exactly what was claimed.</summary>
public static class Verdict
{
    public static (bool Accepted, string? Reason) Judge(ClaimedGame game, ReplayOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(outcome);
        if (outcome.Score is not { } score)
        {
            return (false, outcome.Refusal ?? "the replay could not be played");
        }

        return score == game.ClaimedScore
            ? (true, null)
            : (false, $"the replay scores {score}, not the {game.ClaimedScore} claimed");
    }
}
