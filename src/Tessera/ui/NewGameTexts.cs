using System.Globalization;

namespace Tessera.Ui;

/// <summary>The words of the question before a new game and of the note on the game it ended, in English or Russian.</summary>
public static class NewGameTexts
{
    public static bool IsRussian(string language) => language.StartsWith("ru", StringComparison.OrdinalIgnoreCase);

    /// <summary>"Start a new game? This one has 1234 points.", the question on a line of its own.</summary>
    public static string Question(string language, int score) => IsRussian(language)
        ? $"Начать новую игру?\nВ этой игре {Points(language, score)}."
        : $"Start a new game?\nThis one has {Points(language, score)}.";

    public static string NewGame(string language) => IsRussian(language) ? "Новая игра" : "New game";

    public static string KeepPlaying(string language) => IsRussian(language) ? "Продолжить" : "Keep playing";

    /// <summary>The note over the board when a new game ends one: its score, and a second line when it was the board's best.</summary>
    public static string Ended(string language, int score, bool best) => IsRussian(language)
        ? $"Прошлая игра: {Points(language, score)}" + (best ? "\nЛучший результат на этом поле!" : "")
        : $"Last game: {Points(language, score)}" + (best ? "\nThe best on this board!" : "");

    /// <summary>The number with its word: "1 point", "1234 points"; in Russian "1 очко", "3 очка", "11 очков".</summary>
    public static string Points(string language, int score)
    {
        var number = score.ToString(CultureInfo.InvariantCulture);
        if (!IsRussian(language))
            return number + (score == 1 ? " point" : " points");
        int tens = Math.Abs(score) % 100;
        int units = Math.Abs(score) % 10;
        var word = tens is >= 11 and <= 14 ? "очков" : units == 1 ? "очко" : units is >= 2 and <= 4 ? "очка" : "очков";
        return number + " " + word;
    }
}
