using Tessera.Board;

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

    /// <summary>
    /// At the end of a clear: a high score above the last one reported goes to its board's leaderboard, once. Every
    /// board is looked at, since lights landing after a switch raise the board they were earned on.
    /// </summary>
    private void ReportRisenHighScore()
    {
        for (int mode = 0; mode < BoardModes.Count; mode++)
        {
            if (highScore[mode] <= leaderbordScore[mode])
                continue;
            leaderbordScore[mode] = highScore[mode];
            _platform.GameServices.ReportScore(leaderbordScore[mode], leaderbordID[mode], IgnoreResult);
            _platform.Log.Trace(LeaderboardLogLine(mode, leaderbordScore[mode]));
        }
    }

    /// <summary>When the application quits: the player is signed out. Nothing is saved here.</summary>
    public void OnApplicationQuit() => _platform.GameServices.SignOut();
}
