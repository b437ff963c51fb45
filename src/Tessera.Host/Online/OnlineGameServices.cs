using Tessera.Host.Leaderboards;
using Tessera.Platform;

namespace Tessera.Host.Online;

/// <summary>
/// The game service with a score server set: everything the local service does (this computer's boards stay as
/// they are), and each reported new best also offered to the world's boards with its game's proof. A high score is
/// reported settled (as a save holds it, its running clears paid) and can be an earlier game's (one whose lights
/// landed after a new game); only the game under way can be proven from the run, so it is offered when its own
/// settled score is the one reported.
/// </summary>
/// <param name="settledScoreOf">A board's settled score in its game under way.</param>
public sealed class OnlineGameServices(LocalGameServices local, OnlineScores online, IReadOnlyList<string> boardIds, Func<int, long> gameIdOf,
    Func<int, long> settledScoreOf, Func<long> frame) : IGameServices
{
    public void Activate() => local.Activate();

    public void SignIn(Action<bool> done) => local.SignIn(done);

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        local.ReportScore(score, leaderboardId, done);
        for (var board = 0; board < boardIds.Count; board++)
        {
            if (string.Equals(boardIds[board], leaderboardId, StringComparison.Ordinal))
            {
                if (settledScoreOf(board) == score)
                {
                    online.Offer(board, gameIdOf(board), score, frame());
                }

                return;
            }
        }
    }

    public long? BestReported(string leaderboardId) => local.BestReported(leaderboardId);

    public void ShowLeaderboard() => local.ShowLeaderboard();

    public void SignOut() => local.SignOut();
}
