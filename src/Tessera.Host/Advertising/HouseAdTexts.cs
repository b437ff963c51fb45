/*
 * Supplies the wording of the house cards as plain data, with no drawing or timing of its own. For
 * picks one of two instances, each built once and shared by its callers; the match is exact, so
 * "ru-RU" gets English. HouseAdvertisingOverlay keeps the instance it is constructed with and
 * prepares its split banner lines and countdown texts from it there, so another language needs
 * another overlay. A banner card's mode number ties it to a board, which lets the overlay pass
 * over the card of the board being played.
 */
namespace Tessera.Host.Advertising;

/// <summary>One banner card: a short headline and a line; a board's card shows its icon and names its mode.</summary>
public readonly record struct BannerCard(string Title, string Line, string? Icon, int Mode = BannerCard.NoMode)
{
    /// <summary>
    /// Must differ from every board's number, 0 to 4 here: the overlay also takes it for "no board
    /// known" and then leaves no card out. A card built without a mode gets it, but
    /// default(BannerCard) has mode 0, the squares.
    /// </summary>
    public const int NoMode = -1;
}

/// <summary>One board on the full-screen card.</summary>
public readonly record struct BoardLine(string Icon, string Name, string Detail);

/// <summary>The words of the house advertising in the game's two languages.</summary>
public sealed class HouseAdTexts
{
    public required string Tag { get; init; }
    public required string RewardedTag { get; init; }
    public required string BannerTag { get; init; }
    /// <summary>
    /// Shown in list order, the turn being taken modulo the cards left after the played board's are
    /// skipped: 8 cards with one skipped repeat after 7. At least one card must remain for any
    /// mode, or that modulo divides by zero; the tips, having no mode, ensure it.
    /// </summary>
    public required IReadOnlyList<BannerCard> Banner { get; init; }
    public required string Title { get; init; }
    public required string Subtitle { get; init; }
    /// <summary>
    /// Drawn in this order, 100 units apart from y 740, so five rows end at 1140; a sixth at 1240
    /// would run into the hint at 1260.
    /// </summary>
    public required IReadOnlyList<BoardLine> Boards { get; init; }
    public required string Hint { get; init; }
    public required string Continue { get; init; }

    /// <summary>The main control while the countdown runs, before the seconds left.</summary>
    public required string ContinueIn { get; init; }

    public required string RewardTitle { get; init; }
    /// <summary>
    /// One sentence may run on into RewardLine2: the two are drawn as separate rows, so each
    /// translation chooses its own break.
    /// </summary>
    public required string RewardLine1 { get; init; }
    public required string RewardLine2 { get; init; }
    public required string EarlyClose { get; init; }
    /// <summary>
    /// Replaces the seconds inside the ring, so it has to stay short.
    /// </summary>
    public required string Earned { get; init; }
    /// <summary>
    /// Takes the place of EarlyClose, at the same height, once the reward is earned.
    /// </summary>
    public required string EarnedLine { get; init; }
    /// <summary>
    /// Its control is offered only after the reward was raised; pressing it just closes the card.
    /// </summary>
    public required string Collect { get; init; }

    /// <summary>Russian for "ru", English otherwise, as the game's own texts.</summary>
    public static HouseAdTexts For(string language) => language == "ru" ? Russian : English;

    /// <summary>
    /// ContinueIn ends in a space because the number is appended directly: "Continue in " and "3".
    /// Board figures are typed in by hand and must follow the boards, such as 91 = 3 × 6 × 5 + 1
    /// cells for side 6. On a narrow banner "The classic board of 10 by 10" splits after "board",
    /// exactly 17 characters.
    /// </summary>
    public static HouseAdTexts English { get; } = new()
    {
        Tag = "House advertising",
        RewardedTag = "House advertising \u00b7 rewarded",
        BannerTag = "House ad",
        Banner =
        [
            new("Tip", "A cell on two full lines scores every point twice", null),
            new("Hexagons", "91 cells in a hexagon of side 6", "icon_hex", 1),
            new("Tip", "No room? Re-deal the pieces, three times a game", null),
            new("Triangles", "17 rows of 10 that point left and right", "icon_triangle", 2),
            new("Tip", "Every cleared cell sends a light with its point", null),
            new("Jigsaw", "11 by 11 cells whose knobs lock together", "icon_shape", 3),
            new("Rhombus", "A diamond of 17 rows, from 1 cell to 9", "icon_rhombus", 4),
            new("Squares", "The classic board of 10 by 10", "icon_block", 0),
        ],
        Title = "Tessera",
        Subtitle = "Five boards under one night sky",
        Boards =
        [
            new("icon_block", "Squares", "10 by 10"),
            new("icon_hex", "Hexagons", "a hexagon of side 6"),
            new("icon_triangle", "Triangles", "17 rows of 10"),
            new("icon_shape", "Jigsaw", "11 by 11, interlocking"),
            new("icon_rhombus", "Rhombus", "a diamond of 17 rows"),
        ],
        Hint = "Click the wheel or one of its boards to change board",
        Continue = "Continue",
        ContinueIn = "Continue in ",
        RewardTitle = "A fresh deal",
        RewardLine1 = "Watch to the end for three new pieces",
        RewardLine2 = "and one more re-deal",
        EarlyClose = "Closing early earns nothing",
        Earned = "Earned",
        EarnedLine = "New pieces are on their way",
        Collect = "Collect",
    };

    /// <summary>
    /// Icon names and mode numbers are keys, not words: they match the English set card for card
    /// and stay untranslated.
    /// </summary>
    public static HouseAdTexts Russian { get; } = new()
    {
        Tag = "Реклама игры",
        RewardedTag = "Реклама игры \u00b7 с наградой",
        BannerTag = "Реклама",
        Banner =
        [
            new("Совет", "Клетка на двух линиях удваивает каждое очко", null),
            new("Шестиугольники", "91 клетка в шестиугольнике со стороной 6", "icon_hex", 1),
            new("Совет", "Нет места? Пересдайте фигуры, трижды за игру", null),
            new("Треугольники", "17 рядов по 10, остриём влево и вправо", "icon_triangle", 2),
            new("Совет", "Каждая клетка линии шлёт огонёк со своим очком", null),
            new("Пазл", "11 на 11 клеток, сцепленных выступами", "icon_shape", 3),
            new("Ромб", "17 рядов, от одной клетки до девяти", "icon_rhombus", 4),
            new("Квадраты", "Классическое поле 10 на 10", "icon_block", 0),
        ],
        Title = "Tessera",
        Subtitle = "Пять полей под одним ночным небом",
        Boards =
        [
            new("icon_block", "Квадраты", "10 на 10"),
            new("icon_hex", "Шестиугольники", "сторона 6"),
            new("icon_triangle", "Треугольники", "17 рядов по 10"),
            new("icon_shape", "Пазл", "11 на 11, со сцеплением"),
            new("icon_rhombus", "Ромб", "17 рядов"),
        ],
        Hint = "Щёлкните по колесу или по его полю, чтобы сменить поле",
        Continue = "Продолжить",
        ContinueIn = "Продолжить через ",
        RewardTitle = "Новая раздача",
        RewardLine1 = "Досмотрите до конца: три новые фигуры",
        RewardLine2 = "и ещё одна пересдача",
        EarlyClose = "Если закрыть раньше, награды не будет",
        Earned = "Готово",
        EarnedLine = "Новые фигуры уже в пути",
        Collect = "Забрать",
    };
}
