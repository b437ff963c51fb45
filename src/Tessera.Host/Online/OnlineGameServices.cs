using Tessera.Host.Leaderboards;
using Tessera.Platform;

namespace Tessera.Host.Online;

/// <summary>
/// The game service with a score server set: everything the local service does (this computer's boards stay as
/// they are), and each reported new best also offered to the world's boards with its game's proof. A risen high
/// score can be an earlier game's (one whose last clear ended after a new game or a restart), and only the game
/// under way can be proven from the run: it is offered when its own score is the one reported.
/// </summary>
public sealed class OnlineGameServices(LocalGameServices local, OnlineScores online, IReadOnlyList<string> boardIds, Func<int, long> gameIdOf,
    Func<int, long> scoreOf, Func<long> frame) : IGameServices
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
                if (scoreOf(board) == score)
                {
                    online.Offer(board, gameIdOf(board), score, frame());
                }

                return;
            }
        }
    }

    public void ShowLeaderboard() => local.ShowLeaderboard();

    public void SignOut() => local.SignOut();
}
