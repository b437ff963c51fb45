using Microsoft.Data.Sqlite;

namespace Tessera.Host.Games;

/// <summary>The figures of one board over all its games, as the statistics screen shows them.</summary>
public readonly record struct BoardTotals(long Games, long Pieces, long Lines, long Cells, int BestCombo, long BestScore, long SecondsPlayed);

/// <summary>
/// The SQL of the games table (made by the store's schema): one row per game and board, raised as the game goes
/// on. Only games played are kept (<see cref="GameRow.Played"/>): a new game dealt and left at once is none.
/// </summary>
public static class GamesTable
{
    public const string TableName = "games";

    private const string Columns = "board, id, started_at, ended_at, score, pieces, lines, cells, best_combo, seconds_played";

    /// <summary>Writes a game's row; its start stays as first written, and an end once written stays.</summary>
    public static void Upsert(SqliteCommand command, in GameRow row)
    {
        ArgumentNullException.ThrowIfNull(command);
        command.CommandText = $"""
            INSERT INTO games({Columns}) VALUES ($board, $id, $started, $ended, $score, $pieces, $lines, $cells, $combo, $seconds)
            ON CONFLICT(board, id) DO UPDATE SET
                ended_at = coalesce(excluded.ended_at, ended_at), score = excluded.score, pieces = excluded.pieces,
                lines = excluded.lines, cells = excluded.cells, best_combo = excluded.best_combo,
                seconds_played = excluded.seconds_played
            """;
        command.Parameters.Clear();
        command.Parameters.AddWithValue("$board", row.Board);
        command.Parameters.AddWithValue("$id", row.Id);
        command.Parameters.AddWithValue("$started", row.StartedAt);
        command.Parameters.AddWithValue("$ended", (object?)row.EndedAt ?? DBNull.Value);
        command.Parameters.AddWithValue("$score", row.Score);
        command.Parameters.AddWithValue("$pieces", row.Pieces);
        command.Parameters.AddWithValue("$lines", row.Lines);
        command.Parameters.AddWithValue("$cells", row.Cells);
        command.Parameters.AddWithValue("$combo", row.BestCombo);
        command.Parameters.AddWithValue("$seconds", row.SecondsPlayed);
        command.ExecuteNonQuery();
    }

    /// <summary>True when the file has the table (a file of an older game may not).</summary>
    public static bool Exists(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var check = connection.CreateCommand();
        check.CommandText = "SELECT EXISTS(SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'games')";
        return Convert.ToInt64(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != 0;
    }

    /// <summary>A board's game by its id; null when it has no row.</summary>
    public static GameRow? Find(SqliteConnection connection, int board, long id)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var select = connection.CreateCommand();
        select.CommandText = $"SELECT {Columns} FROM games WHERE board = $board AND id = $id";
        select.Parameters.AddWithValue("$board", board);
        select.Parameters.AddWithValue("$id", id);
        using var reader = select.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    /// <summary>A board's last <paramref name="count"/> games, oldest first.</summary>
    public static List<GameRow> Recent(SqliteConnection connection, int board, int count)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var select = connection.CreateCommand();
        select.CommandText = $"SELECT {Columns} FROM (SELECT * FROM games WHERE board = $board AND (pieces > 0 OR score > 0) ORDER BY id DESC LIMIT $count) ORDER BY id";
        select.Parameters.AddWithValue("$board", board);
        select.Parameters.AddWithValue("$count", count);
        using var reader = select.ExecuteReader();
        var rows = new List<GameRow>();
        while (reader.Read())
        {
            rows.Add(Read(reader));
        }

        return rows;
    }

    /// <summary>A board's figures over all its games.</summary>
    public static BoardTotals Totals(SqliteConnection connection, int board)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var select = connection.CreateCommand();
        select.CommandText = """
            SELECT count(*), coalesce(sum(pieces), 0), coalesce(sum(lines), 0), coalesce(sum(cells), 0),
                   coalesce(max(best_combo), 0), coalesce(max(score), 0), coalesce(sum(seconds_played), 0)
            FROM games WHERE board = $board AND (pieces > 0 OR score > 0)
            """;
        select.Parameters.AddWithValue("$board", board);
        using var reader = select.ExecuteReader();
        reader.Read();
        return new BoardTotals(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3),
            (int)reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6));
    }

    private static GameRow Read(SqliteDataReader reader) => new(
        (int)reader.GetInt64(0),
        reader.GetInt64(1),
        reader.GetString(2),
        reader.IsDBNull(3) ? null : reader.GetString(3),
        (int)reader.GetInt64(4),
        (int)reader.GetInt64(5),
        (int)reader.GetInt64(6),
        (int)reader.GetInt64(7),
        (int)reader.GetInt64(8),
        (int)reader.GetInt64(9));
}
