using Tessera.Platform;

namespace Tessera.TestKit;

/// <summary>A record of games in memory: every figure handed over, in order, and a stored game to count on from.</summary>
public sealed class RecordedGames : IGameRecords
{
    public List<GameFigures> Kept { get; } = new();

    /// <summary>What <see cref="Stored"/> answers, by board and id.</summary>
    public Dictionary<(int Board, long Id), GameFigures> Stores { get; } = new();

    public void Keep(in GameFigures figures) => Kept.Add(figures);

    public GameFigures? Stored(int board, long id) => Stores.TryGetValue((board, id), out var figures) ? figures : null;

    /// <summary>The newest figures handed over for a board's game; null when none were.</summary>
    public GameFigures? Last(int board, long id)
    {
        for (int i = Kept.Count - 1; i >= 0; i--)
        {
            if (Kept[i].Board == board && Kept[i].Id == id)
                return Kept[i];
        }
        return null;
    }
}
