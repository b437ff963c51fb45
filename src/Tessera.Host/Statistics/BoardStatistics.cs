using Microsoft.Data.Sqlite;
using Tessera.Host.Games;

namespace Tessera.Host.Statistics;

/// <summary>One board's figures over its games, and its last games oldest first, as the statistics screen shows them.</summary>
public sealed record BoardStatistics(BoardTotals Totals, IReadOnlyList<GameRow> Recent)
{
    public const int RecentGames = 50;
    public const int AveragedGames = 20;

    public static readonly BoardStatistics Empty = new(default(BoardTotals), []);

    /// <summary>The average score of the last <see cref="AveragedGames"/> games (all of them when fewer).</summary>
    public long AverageOfLast
    {
        get
        {
            var from = Math.Max(0, Recent.Count - AveragedGames);
            long sum = 0;
            for (var i = from; i < Recent.Count; i++)
            {
                sum += Recent[i].Score;
            }

            var count = Recent.Count - from;
            return count == 0 ? 0 : (long)Math.Round(sum / (double)count, MidpointRounding.AwayFromZero);
        }
    }

    /// <summary>
    /// Reads a board from the file and puts over it the rows the game has handed over and the writer may not have
    /// written yet (<paramref name="held"/>, of this board), so the screen shows the game as it stands.
    /// </summary>
    public static BoardStatistics Read(SqliteConnection? connection, int board, IReadOnlyList<GameRow> held)
    {
        ArgumentNullException.ThrowIfNull(held);
        var stored = connection is not null && GamesTable.Exists(connection);
        var totals = stored ? GamesTable.Totals(connection!, board) : default;
        var recent = stored ? GamesTable.Recent(connection!, board, RecentGames) : [];
        foreach (var row in held)
        {
            if (row.Board != board || !row.Played)
            {
                continue;
            }

            var old = stored ? GamesTable.Find(connection!, board, row.Id) : null;
            if (old is { Played: true } was)
            {
                totals = totals with
                {
                    Games = totals.Games - 1,
                    Pieces = totals.Pieces - was.Pieces,
                    Lines = totals.Lines - was.Lines,
                    Cells = totals.Cells - was.Cells,
                    SecondsPlayed = totals.SecondsPlayed - was.SecondsPlayed,
                };
            }

            totals = new BoardTotals(totals.Games + 1, totals.Pieces + row.Pieces, totals.Lines + row.Lines, totals.Cells + row.Cells,
                Math.Max(totals.BestCombo, row.BestCombo), Math.Max(totals.BestScore, row.Score), totals.SecondsPlayed + row.SecondsPlayed);
            GameRow.Merge(recent, row);
        }

        recent.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        if (recent.Count > RecentGames)
        {
            recent.RemoveRange(0, recent.Count - RecentGames);
        }

        return new BoardStatistics(totals, recent);
    }
}
