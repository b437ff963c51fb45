namespace Tessera.Platform;

/// <summary>The game-services client: sign-in and one leaderboard per mode. The game never reads a result.</summary>
public interface IGameServices
{
    /// <summary>Makes this client the provider of sign-in and leaderboards; takes no configuration.</summary>
    void Activate();

    /// <summary>Signs the local player in; <paramref name="done"/> hears whether it worked.</summary>
    void SignIn(Action<bool> done);

    /// <summary>Reports <paramref name="score"/> to the leaderboard <paramref name="leaderboardId"/>; <paramref name="done"/> hears whether it was taken.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>
    /// The signed-in player's best score on the leaderboard <paramref name="leaderboardId"/> (0 when none), when the
    /// service can tell at once (a leaderboard kept on this machine); null when it cannot. Asked at start-up.
    /// </summary>
    long? BestReported(string leaderboardId) => null;

    /// <summary>
    /// The same report, naming the board's game it rose in (<see cref="Flow.GameIds"/>), so a service can keep one
    /// row per game; a service that keeps none takes it as a plain report.
    /// </summary>
    void ReportScore(long score, string leaderboardId, long gameId, Action<bool> done) => ReportScore(score, leaderboardId, done);

    /// <summary>Opens the service's own screen of the game's leaderboards, signed in or not.</summary>
    void ShowLeaderboard();

    void SignOut();
}

/// <summary>No game service at all: sign-in and reports answer false, the screen never opens.</summary>
public sealed class NoGameServices : IGameServices
{
    public void Activate()
    {
    }

    public void SignIn(Action<bool> done) => done(false);

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(false);

    public void ShowLeaderboard()
    {
    }

    public void SignOut()
    {
    }
}
