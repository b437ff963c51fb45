namespace Tessera.Flow;

/// <summary>Sign-in, the report of a risen high score, and the leaderboard screen.</summary>
public sealed partial class GameManager
{
    // The service's answers are never read; one cached callback serves every call.
    private static readonly Action<bool> IgnoreResult = static _ => { };

    /// <summary>The cup: its press bounce, then the service's leaderboard screen, signed in or not.</summary>
    public void ShowLeaderbords()
    {
        cup.Animator?.SetTrigger("Button");
        _platform.GameServices.ShowLeaderboard();
    }

    private void SignInToGameServices()
    {
        _platform.GameServices.Activate();
        _platform.GameServices.SignIn(IgnoreResult);
    }

    /// <summary>At the end of a clear and when a saved game is restored: the live high scores.</summary>
    private void ReportRisenHighScore() => ReportRisenHighScore(highScore);

    /// <summary>
    /// Each board's high score above the last one reported goes to its leaderboard, once (every board is looked at,
    /// since lights landing after a switch raise the board they were earned on), and the store keeps what was
    /// reported, so a restart neither loses nor repeats a report.
    /// </summary>
    /// <param name="best">Each board's high score: the live ones, or the settled ones a save holds.</param>
    private void ReportRisenHighScore(int[] best)
    {
        bool reported = false;
        Span<char> line = stackalloc char[LeaderboardLogLineRoom];
        for (int mode = 0; mode < best.Length; mode++)
        {
            if (best[mode] <= leaderbordScore[mode])
                continue;
            leaderbordScore[mode] = best[mode];
            // A rise the board's game now has reached is reported as that game's; one that stands from an earlier
            // game (a restart's first report, an ended game's late lights) as a plain report.
            long current = score[mode] + ledger.OwedPoints(mode, gameIds.Of(mode));
            if (best[mode] <= current)
                _platform.GameServices.ReportScore(leaderbordScore[mode], leaderbordID[mode], GameIdOf(mode), IgnoreResult);
            else
                _platform.GameServices.ReportScore(leaderbordScore[mode], leaderbordID[mode], IgnoreResult);
            _platform.Log.Trace(line[..LeaderboardLogLine(mode, leaderbordScore[mode], line)]);
            reported = true;
        }
        if (reported)
            ReportedScores.Store(_platform.Store, leaderbordScore);
    }

    /// <summary>When the application quits: the player is signed out. Nothing is saved here.</summary>
    public void OnApplicationQuit() => _platform.GameServices.SignOut();
}
