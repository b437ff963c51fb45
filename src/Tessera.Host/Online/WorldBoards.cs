using System.Collections.Concurrent;
using System.Globalization;
using Tessera.Host.Leaderboards;
using Tessera.Online;

namespace Tessera.Host.Online;

/// <summary>
/// The world's boards as the leaderboard screen shows them: the best ten of a board, fetched when its tab opens,
/// the player's own row marked, and the player's place below when it is further down. Fetched on the thread pool;
/// the answers are taken on the frame loop (<see cref="Deliver"/>).
/// </summary>
public sealed class WorldBoards(OnlineScores online) : IWorldBoards
{
    private readonly WorldView?[] _views = new WorldView?[Tessera.Online.Boards.Count];
    private readonly bool[] _asked = new bool[Tessera.Online.Boards.Count];
    private readonly ConcurrentQueue<(int Board, WorldView View)> _answers = new();

    public int Version { get; private set; }

    public WorldView View(int board) => _views[board] ?? WorldView.Loading;

    public void Request(int board)
    {
        if (_asked[board])
        {
            return;
        }

        _asked[board] = true;
        _ = Task.Run(() => FetchAsync(board));
    }

    /// <summary>Every board is fetched again at its next request (the screen opened anew).</summary>
    public void Forget() => Array.Clear(_asked);

    public void Deliver()
    {
        while (_answers.TryDequeue(out var answer))
        {
            _views[answer.Board] = answer.View;
            Version++;
        }
    }

    private async Task FetchAsync(int board)
    {
        WorldView view;
        try
        {
            var top = await online.Client.TopAsync(board, LeaderboardScreen.ShownRows, CancellationToken.None);
            if (top.Answer != Answer.Taken || top.Value is null)
            {
                view = WorldView.Unreachable;
            }
            else
            {
                var me = online.PlayerId;
                var rows = new List<LeaderboardScreen.Row>(top.Value.Rows.Count);
                var mine = false;
                foreach (var row in top.Value.Rows)
                {
                    var own = me != 0 && row.PlayerId == me;
                    mine |= own;
                    rows.Add(Row(row, own));
                }

                LeaderboardScreen.Row? below = null;
                if (!mine && me != 0)
                {
                    var around = await online.Client.AroundAsync(board, me, 0, CancellationToken.None);
                    if (around.Value?.Rows is [var own])
                    {
                        below = Row(own, true);
                    }
                }

                view = new WorldView(WorldState.Shown, rows, below);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException)
        {
            view = WorldView.Unreachable;
        }

        _answers.Enqueue((board, view));
        if (view.State == WorldState.Unreachable)
        {
            // Asked again when the tab is opened again.
            _asked[board] = false;
        }
    }

    private static LeaderboardScreen.Row Row(BoardRow row, bool own) =>
        new(row.Rank.ToString(CultureInfo.InvariantCulture), row.Score.ToString(CultureInfo.InvariantCulture), LeaderboardScreen.Row.Shorten(row.Name), "", own);
}
