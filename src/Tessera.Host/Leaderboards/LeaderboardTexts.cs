/*
 * Keeps the leaderboard screen's words as one shared record per language, and picks between them
 * by language code.
 */
namespace Tessera.Host.Leaderboards;

/// <summary>The leaderboard screen's own words, in English or Russian like the game's panels.</summary>
public sealed record LeaderboardTexts(
    string Title,
    IReadOnlyList<string> Boards,
    string Rank,
    string Score,
    string Player,
    string Date,
    string Empty,
    string YourBest,
    string ThisComputer,
    string World,
    string Loading,
    string Unreachable,
    string Statistics)
{
    /// <summary>
    /// Arguments go by position and nearly all are strings, so two swapped ones still compile and
    /// show the wrong word.
    /// </summary>
    public static readonly LeaderboardTexts English = new(
        "Leaderboards",
        ["Squares", "Hexagons", "Triangles", "Jigsaw", "Rhombus"],
        "#",
        "Score",
        "Player",
        "Date",
        "No scores yet",
        "Your best",
        "This computer",
        "World",
        "Loading…",
        "The world's boards cannot be reached",
        "Statistics");

    /// <summary>
    /// Board names keep the English order, so an index means the same board in both languages.
    /// </summary>
    public static readonly LeaderboardTexts Russian = new(
        "Таблицы рекордов",
        ["Квадраты", "Шестиугольники", "Треугольники", "Пазлы", "Ромбы"],
        "№",
        "Очки",
        "Игрок",
        "Дата",
        "Пока нет результатов",
        "Ваш лучший",
        "Этот компьютер",
        "Мир",
        "Загрузка…",
        "Мировые таблицы недоступны",
        "Статистика");

    /// <summary>
    /// Compares the whole code, ignoring case: "RU" gives Russian, while "ru-RU", null or an
    /// unknown code falls back to English.
    /// </summary>
    public static LeaderboardTexts For(string language) =>
        string.Equals(language, "ru", StringComparison.OrdinalIgnoreCase) ? Russian : English;
}
