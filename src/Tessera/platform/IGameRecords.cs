namespace Tessera.Platform;

/// <summary>
/// What one game of a board has done so far, as the game counts it: pieces placed, full lines and the cells on
/// them, the highest combo value of a clear (0 before the first clear, then 1, 2 or 3), and the seconds it was
/// played. <see cref="Ended"/> once a new game of the board has replaced it.
/// </summary>
public readonly record struct GameFigures(
    int Board,
    long Id,
    bool Ended,
    int Score,
    int Pieces,
    int Lines,
    int Cells,
    int BestCombo,
    int SecondsPlayed);

/// <summary>
/// The record of games. The game hands a game's figures over just before the save they belong to; the host keeps
/// them with that save, so after a kill the figures and the saved game agree. Both calls are cheap on the frame.
/// </summary>
public interface IGameRecords
{
    /// <summary>Figures to go with the next save of the game record; newer figures of the same game replace older ones.</summary>
    void Keep(in GameFigures figures);

    /// <summary>The figures kept for a board's game by an earlier run, to count on from; null when there are none.</summary>
    GameFigures? Stored(int board, long id);
}

/// <summary>No record of games: figures are counted and dropped.</summary>
public sealed class NoGameRecords : IGameRecords
{
    public void Keep(in GameFigures figures)
    {
    }

    public GameFigures? Stored(int board, long id) => null;
}
