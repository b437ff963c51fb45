using System.Globalization;
using Microsoft.Data.Sqlite;
using Tessera.Host.Diagnostics;
using Tessera.Host.Leaderboards;

namespace Tessera.Desktop.CommandLine;

/// <summary>tessera --scores: the five local leaderboards as a plain table, read without disturbing a running game.</summary>
public static class ScoresCommand
{
    public const int Rows = 10;

    /// <summary>The most characters of a name or date shown; a longer one is clipped.</summary>
    public const int LongestName = 40;

    /// <summary>Prints every board's best games (and the reports of before games were kept), as the leaderboard screen lists them; 0, or 1 with one line on <paramref name="error"/> when the file cannot be read.</summary>
    /// <param name="localPlayer">The name the local player signs in with, shown for games that never reported (as the screen shows them).</param>
    public static int Print(string databasePath, IReadOnlyList<string> boardIds, TextWriter output, TextWriter error, string localPlayer = SqliteLeaderboard.DefaultPlayer)
    {
        ArgumentNullException.ThrowIfNull(boardIds);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var names = LeaderboardTexts.English.Boards;
        try
        {
            using var board = SqliteLeaderboard.OpenReadOnly(databasePath);
            for (var i = 0; i < boardIds.Count; i++)
            {
                if (i > 0)
                {
                    output.WriteLine();
                }

                output.WriteLine($"{(i < names.Count ? names[i] : boardIds[i])} ({boardIds[i]})");
                var entries = board?.Best(boardIds[i], Rows, i, localPlayer) ?? [];
                if (entries.Count == 0)
                {
                    output.WriteLine("  no scores yet");
                    continue;
                }

                // Names and dates come from the file: escaped, so none can move the cursor, colour the terminal or forge a row.
                var players = entries.ConvertAll(e => OutsideText.Shown(e.Player, LongestName));
                var nameWidth = Math.Max("player".Length, players.Max(p => p.Length));
                output.WriteLine(Line("rank", "score", "player", "date", nameWidth));
                for (var row = 0; row < entries.Count; row++)
                {
                    var entry = entries[row];
                    output.WriteLine(Line(entry.Rank.ToString(CultureInfo.InvariantCulture), entry.Score.ToString(CultureInfo.InvariantCulture),
                        players[row], OutsideText.Shown(entry.ReportedAt, LongestName), nameWidth));
                }
            }

            if (board?.SkippedLine() is { } skipped)
            {
                error.WriteLine($"tessera: {skipped}");
            }

            return 0;
        }
        catch (SqliteException e)
        {
            error.WriteLine($"tessera: the leaderboards in {databasePath} cannot be read: {e.Message}");
            return 1;
        }
    }

    private static string Line(string rank, string score, string player, string date, int nameWidth) =>
        string.Create(CultureInfo.InvariantCulture, $"  {rank,4}  {score,10}  {player.PadRight(nameWidth)}  {date}");
}
