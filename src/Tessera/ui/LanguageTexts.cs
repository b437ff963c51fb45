namespace Tessera.Ui;

/// <summary>The texts of the rate and consent panels, by slot of the manager's <c>languageText</c>.</summary>
public static class LanguageTexts
{
    public const int RateMessage = 0;
    public const int RateControl = 1;
    public const int LaterControl = 2;
    public const int ConsentMessage = 3;
    public const int AcceptControl = 4;
    public const int DeclineControl = 5;
    public const int PolicyLink = 6;
    public const int Count = 7;

    /// <summary>Every language but Russian. The rate message's break, space, break and two spaces are as written.</summary>
    public static readonly string[] English =
    [
        "Rate our app?\n \n  We try our best for you! Your feedback will tell us to make the app even better!",
        "Rate",
        "Remind me later",
        "To continue playing, you must read and accept our privacy Policy",
        "Accept",
        "Cancel",
        "Privacy Policy",
    ];

    public static readonly string[] Russian =
    [
        "Оцените наше приложение?\n\nМы стараемся для вас! Ваши отзывы помогут нам сделать приложение ещё лучше!",
        "Оценить",
        "Напомнить позже",
        "Чтобы продолжить играть, вам необходимо прочесть и принять нашу Политику конфиденциальности",
        "Принять",
        "Отклонить",
        "Политика конфиденциальности",
    ];

    /// <summary>Russian for the language code "ru" (any case), English for every other.</summary>
    public static string[] For(string language) =>
        string.Equals(language, "ru", StringComparison.OrdinalIgnoreCase) ? Russian : English;
}

/// <summary>Names of the panels' controls in the scene, for the built-in player that presses them.</summary>
public static class PanelControls
{
    public const string Rate = "RateButton";
    public const string Later = "LaterButton";
    public const string Accept = "AcceptButton";
    public const string Decline = "DeclineButton";
    public const string PolicyLink = "PolicyLink";
    public const string NewGame = "NewGameButton";
    public const string KeepPlaying = "KeepPlayingButton";

    /// <summary>The control of that name on a panel's card, or null.</summary>
    public static Engine.SceneObject? Find(Engine.SceneObject panel, string name) =>
        panel.FindChild("Card")?.FindChild(name);
}
