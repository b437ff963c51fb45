/*
 * Answers each question about the boards with one SQL statement over best_scores joined to
 * players, and keeps no state between calls. The ranking order is spelled out three times, in
 * Ranked, in TopAsync and as a comparison in BestOfPlayerAsync; change one without the others and
 * a player's place differs between answers. Columns are read by position, so a select list and its
 * reader must change together.
 */
using Npgsql;
using Tessera.Online;

namespace Tessera.Scores.Data;

/// <summary>
/// The boards, read from each player's best: ranked by score, ties by who reached it first, then by player id so
/// every row has one place.
/// </summary>
public sealed class BoardQueries(NpgsqlDataSource database)
{
    /// <summary>
    /// The board filter applies before row_number() counts, so places start at 1 within the board.
    /// A filter on the player must stay outside this text, or the player would be numbered alone.
    /// </summary>
    private const string Ranked = """
        SELECT b.player_id, p.name, b.score, b.achieved_at,
               row_number() OVER (ORDER BY b.score DESC, b.achieved_at, b.player_id) AS rank
        FROM best_scores b JOIN players p ON p.id = b.player_id
        WHERE b.board = @board
        """;

    public async Task<IReadOnlyList<BoardRow>> TopAsync(int board, int count, CancellationToken cancel)
    {
        await using var top = database.CreateCommand("""
            SELECT b.player_id, p.name, b.score, b.achieved_at
            FROM best_scores b JOIN players p ON p.id = b.player_id
            WHERE b.board = @board
            ORDER BY b.score DESC, b.achieved_at, b.player_id
            LIMIT @count
            """);
        top.Parameters.AddWithValue("board", board);
        top.Parameters.AddWithValue("count", count);
        var rows = new List<BoardRow>();
        await using var row = await top.ExecuteReaderAsync(cancel);
        while (await row.ReadAsync(cancel))
        {
            // The query starts at first place, so the place is the number of rows already read
            // plus one.
            rows.Add(new BoardRow(rows.Count + 1, row.GetInt64(0), row.GetString(1), row.GetInt64(2), Utc(row.GetDateTime(3))));
        }

        return rows;
    }

    /// <summary>The player's row with up to <paramref name="count"/> rows above and below it; empty when the player has no score there.</summary>
    public async Task<IReadOnlyList<BoardRow>> AroundAsync(int board, long playerId, int count, CancellationToken cancel)
    {
        // For a player in place 2 and a count of 3 the range is -1 to 5, which yields places 1 to
        // 5. Without a score, mine is empty and the join yields nothing.
        await using var around = database.CreateCommand($"""
            WITH ranked AS ({Ranked}),
                 mine AS (SELECT rank FROM ranked WHERE player_id = @player)
            SELECT r.player_id, r.name, r.score, r.achieved_at, r.rank
            FROM ranked r, mine
            WHERE r.rank BETWEEN mine.rank - @count AND mine.rank + @count
            ORDER BY r.rank
            """);
        around.Parameters.AddWithValue("board", board);
        around.Parameters.AddWithValue("player", playerId);
        around.Parameters.AddWithValue("count", (long)count);
        return await ReadRanked(around, cancel);
    }

    /// <summary>The player's best on each board where the player has one, with its place there.</summary>
    public async Task<IReadOnlyList<(int Board, BoardRow Row)>> BestOfPlayerAsync(long playerId, CancellationToken cancel)
    {
        // The place is one more than the rows ahead: with scores 900, 700 and 700, the later 700
        // has two ahead and is third. A window function here would see only this player's rows.
        await using var best = database.CreateCommand("""
            SELECT b.board, b.player_id, p.name, b.score, b.achieved_at,
                   (SELECT count(*) + 1 FROM best_scores o
                    WHERE o.board = b.board
                      AND (o.score > b.score OR (o.score = b.score AND (o.achieved_at, o.player_id) < (b.achieved_at, b.player_id))))
            FROM best_scores b JOIN players p ON p.id = b.player_id
            WHERE b.player_id = @player
            ORDER BY b.board
            """);
        best.Parameters.AddWithValue("player", playerId);
        var rows = new List<(int, BoardRow)>();
        await using var row = await best.ExecuteReaderAsync(cancel);
        while (await row.ReadAsync(cancel))
        {
            rows.Add((row.GetInt32(0), new BoardRow(row.GetInt64(5), row.GetInt64(1), row.GetString(2), row.GetInt64(3), Utc(row.GetDateTime(4)))));
        }

        return rows;
    }

    private static async Task<IReadOnlyList<BoardRow>> ReadRanked(NpgsqlCommand command, CancellationToken cancel)
    {
        var rows = new List<BoardRow>();
        await using var row = await command.ExecuteReaderAsync(cancel);
        while (await row.ReadAsync(cancel))
        {
            rows.Add(new BoardRow(row.GetInt64(4), row.GetInt64(0), row.GetString(1), row.GetInt64(2), Utc(row.GetDateTime(3))));
        }

        return rows;
    }

    /// <summary>
    /// Only the kind is set, the clock value stays; DateTimeOffset would read an unspecified kind
    /// as local time.
    /// </summary>
    private static DateTimeOffset Utc(DateTime at) => new(DateTime.SpecifyKind(at, DateTimeKind.Utc));
}
