namespace Tessera.Host.Leaderboards;

public enum WorldState
{
    Loading,
    Shown,
    Unreachable,
}

/// <summary>What the World tab shows of one board: its best rows, and the player's own row when it is further down.</summary>
public sealed record WorldView(WorldState State, IReadOnlyList<LeaderboardScreen.Row> Rows, LeaderboardScreen.Row? OwnBelow)
{
    public static readonly WorldView Loading = new(WorldState.Loading, [], null);
    public static readonly WorldView Unreachable = new(WorldState.Unreachable, [], null);
}

/// <summary>The world's boards behind the leaderboard screen's World tab; asked and read on the frame loop.</summary>
public interface IWorldBoards
{
    /// <summary>Changes whenever an answer arrived.</summary>
    int Version { get; }

    WorldView View(int board);

    /// <summary>Fetches the board unless it is being or has been fetched since <see cref="Forget"/>.</summary>
    void Request(int board);

    void Forget();

    /// <summary>Takes the answers that arrived; once a frame.</summary>
    void Deliver();
}
