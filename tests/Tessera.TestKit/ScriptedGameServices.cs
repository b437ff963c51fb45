using Tessera.Platform;

namespace Tessera.TestKit;

/// <summary>A game service that writes down what it is asked, in order.</summary>
public sealed class ScriptedGameServices : IGameServices
{
    public List<string> Calls { get; } = new();
    public List<(long Score, string Board)> Reports { get; } = new();
    public int ScreensShown { get; private set; }

    /// <summary>What sign-in and reports answer.</summary>
    public bool Answer { get; set; } = true;

    /// <summary>What the service tells of each board's best, by leaderboard id; a board not listed it cannot tell.</summary>
    public Dictionary<string, long> Best { get; } = new(StringComparer.Ordinal);

    public long? BestReported(string leaderboardId) => Best.TryGetValue(leaderboardId, out long best) ? best : null;

    public void Activate() => Calls.Add("activate");

    public void SignIn(Action<bool> done)
    {
        Calls.Add("sign in");
        done(Answer);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Calls.Add("report");
        Reports.Add((score, leaderboardId));
        done(Answer);
    }

    public void ShowLeaderboard()
    {
        Calls.Add("show");
        ScreensShown++;
    }

    public void SignOut() => Calls.Add("sign out");
}
