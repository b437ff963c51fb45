/*
 * Holds one fixed set of labels per language and formats a played time with the unit words of the
 * set it is called on. For picks the set from a language code, and Duration then builds its text
 * from that instance's Hours, Minutes and Seconds. Both sets are immutable and shared.
 */
using System.Globalization;

namespace Tessera.Host.Statistics;

/// <summary>The statistics screen's words, in English or Russian like the rest of the game.</summary>
public sealed record StatisticsTexts(
    string Title,
    string GamesPlayed,
    string PiecesPlaced,
    string LinesCleared,
    string CellsCleared,
    string BestCombo,
    string BestScore,
    string AverageOfLast20,
    string TimePlayed,
    string LastScores,
    string LinesPerGame,
    string Best,
    string Most,
    string NoGames,
    string Hours,
    string Minutes,
    string Seconds)
{
    /// <summary>
    /// Arguments are matched to the parameters by position and are all strings, so two swapped
    /// lines still compile and show under the wrong heading.
    /// </summary>
    public static readonly StatisticsTexts English = new(
        "Statistics",
        "Games played",
        "Pieces placed",
        "Lines cleared",
        "Cells cleared",
        "Best combo",
        "Best score",
        "Average of the last 20 games",
        "Time played",
        "Scores of the last 50 games",
        "Lines cleared per game",
        "best",
        "most",
        "No games yet",
        "h",
        "min",
        "s");

    public static readonly StatisticsTexts Russian = new(
        "Статистика",
        "Сыграно игр",
        "Поставлено фигур",
        "Собрано линий",
        "Очищено клеток",
        "Лучшее комбо",
        "Лучший счёт",
        "В среднем за 20 последних игр",
        "Время в игре",
        "Счёт последних 50 игр",
        "Линий за игру",
        "рекорд",
        "макс.",
        "Пока нет игр",
        "ч",
        "мин",
        "с");

    /// <summary>
    /// Only the bare code matches, in either case: "RU" gives Russian, while "ru-RU", null or an
    /// unknown code falls back to English.
    /// </summary>
    public static StatisticsTexts For(string language) =>
        string.Equals(language, "ru", StringComparison.OrdinalIgnoreCase) ? Russian : English;

    /// <summary>Time played, to the minute once it is an hour or more: "2 h 05 min", "12 min 30 s", "45 s".</summary>
    public string Duration(long seconds)
    {
        // A negative total counts as zero and shows as "0 s".
        seconds = Math.Max(0, seconds);
        var h = seconds / 3600;
        // Whole minutes left after the hours: 7509 s is 125 min, and 125 % 60 = 5.
        var m = seconds / 60 % 60;
        var s = seconds % 60;
        // The largest nonzero unit picks the form, so 7509 s gives "2 h 05 min" and drops the 9 s;
        // only the second unit is zero-padded.
        return h > 0 ? string.Create(CultureInfo.InvariantCulture, $"{h} {Hours} {m:00} {Minutes}")
            : m > 0 ? string.Create(CultureInfo.InvariantCulture, $"{m} {Minutes} {s:00} {Seconds}")
            : string.Create(CultureInfo.InvariantCulture, $"{s} {Seconds}");
    }
}
