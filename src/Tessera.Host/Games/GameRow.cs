namespace Tessera.Host.Games;

/// <summary>
/// One row of the games table: a board's game with its figures and when it was played (UTC, as
/// <see cref="Leaderboards.SqliteLeaderboard.TimeFormat"/>; <see cref="EndedAt"/> null while it goes on).
/// </summary>
public readonly record struct GameRow(
    int Board,
    long Id,
    string StartedAt,
    string? EndedAt,
    int Score,
    int Pieces,
    int Lines,
    int Cells,
    int BestCombo,
    int SecondsPlayed)
{
    /// <summary>A piece was placed or a point scored: a game kept and counted (one from before games were kept may have points and no pieces).</summary>
    public bool Played => Pieces > 0 || Score > 0;

    /// <summary>The same game: rows of one game replace each other.</summary>
    public bool SameGame(in GameRow other) => Board == other.Board && Id == other.Id;

    /// <summary>Puts <paramref name="row"/> into <paramref name="rows"/> in place of an older row of its game.</summary>
    public static void Merge(List<GameRow> rows, in GameRow row)
    {
        ArgumentNullException.ThrowIfNull(rows);
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].SameGame(row))
            {
                rows[i] = row;
                return;
            }
        }

        rows.Add(row);
    }
}

/// <summary>A store that can write rows of the games table in the same transaction as a record.</summary>
public interface IGameRowStore
{
    /// <summary>Stores the record's text and the rows together, or neither.</summary>
    void Set(string key, string value, IReadOnlyList<GameRow> rows);
}
