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

    /// <summary>At the end of a clear: a high score above the last one reported goes to the mode's leaderboard, once.</summary>
    private void ReportRisenHighScore()
    {
        if (highScore[gameMode] <= leaderbordScore[gameMode])
            return;
        leaderbordScore[gameMode] = highScore[gameMode];
        _platform.GameServices.ReportScore(leaderbordScore[gameMode], leaderbordID[gameMode], IgnoreResult);
        _platform.Log.Trace(LeaderboardLogLine(gameMode, leaderbordScore[gameMode]));
    }

    /// <summary>When the application quits: the player is signed out. Nothing is saved here.</summary>
    public void OnApplicationQuit() => _platform.GameServices.SignOut();
}
