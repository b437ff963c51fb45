/*
 * Checks that the panel texts follow the system language, by starting the harness with a language
 * code and reading back what the manager's text objects hold. LanguageTexts keeps one array for
 * each language with the same slot order, and its constants name the slots of the controls. One
 * test pins the wording itself, and another checks that each control received its own slot and not
 * a neighbour's.
 */
using Tessera.Engine;
using Tessera.Tests.Game;
using Tessera.Ui;

namespace Tessera.Tests.Ui;

/// <summary>The seven panel texts, set at start-up in the system language.</summary>
public sealed class LanguageTextTests
{
    /// <summary>
    /// RU has to count as ru, so case does not matter, and an empty code falls to English like any
    /// other unmatched one.
    /// </summary>
    [Theory]
    [InlineData("ru", true)]
    [InlineData("RU", true)]
    [InlineData("en", false)]
    [InlineData("uk", false)]
    [InlineData("be", false)]
    [InlineData("de", false)]
    [InlineData("", false)]
    public void Russian_only_for_ru_and_English_for_every_other_language(string language, bool russian)
    {
        var game = new GameHarness(language: language, consented: false);
        game.Step();

        var expected = russian ? LanguageTexts.Russian : LanguageTexts.English;
        // Compared as a sequence, so the order and number of texts must match as well as the
        // words.
        Assert.Equal(expected, game.Manager.languageText.Select(t => t.Text));
    }

    [Fact]
    public void The_texts_are_exactly_as_written_with_the_odd_spaces_of_the_rate_message()
    {
        // The spaces differ by language: English has a space between the two line breaks and two
        // more after them, Russian has only the breaks.
        Assert.Equal("Rate our app?\n \n  We try our best for you! Your feedback will tell us to make the app even better!", LanguageTexts.English[0]);
        Assert.Equal("Оцените наше приложение?\n\nМы стараемся для вас! Ваши отзывы помогут нам сделать приложение ещё лучше!", LanguageTexts.Russian[0]);
        // Slot 0 was checked above; the range takes the rest, so a text added to or dropped from
        // the array fails here.
        Assert.Equal(
            ["Rate", "Remind me later", "To continue playing, you must read and accept our privacy Policy", "Accept", "Cancel", "Privacy Policy"],
            LanguageTexts.English[1..]);
        Assert.Equal(
            ["Оценить", "Напомнить позже", "Чтобы продолжить играть, вам необходимо прочесть и принять нашу Политику конфиденциальности", "Принять", "Отклонить", "Политика конфиденциальности"],
            LanguageTexts.Russian[1..]);
    }

    [Fact]
    public void Each_control_is_labelled_with_the_text_of_its_role()
    {
        var game = new GameHarness(language: "ru", consented: false);
        game.Step();
        var m = game.Manager;

        (SceneObject Panel, string Control, int Slot)[] roles =
        [
            (m.ratePanel, PanelControls.Rate, LanguageTexts.RateControl),
            (m.ratePanel, PanelControls.Later, LanguageTexts.LaterControl),
            (m.policyPanel, PanelControls.Accept, LanguageTexts.AcceptControl),
            (m.policyPanel, PanelControls.Decline, LanguageTexts.DeclineControl),
        ];
        foreach (var (panel, control, slot) in roles)
            Assert.Equal(LanguageTexts.Russian[slot], PanelControls.Find(panel, control)!.FindChild("Label")!.Text!.Text);
        // The link is checked apart from the roles because it carries its text itself, while the
        // buttons hold theirs on a child named Label.
        Assert.Equal(LanguageTexts.Russian[LanguageTexts.PolicyLink], PanelControls.Find(m.policyPanel, PanelControls.PolicyLink)!.Text!.Text);
    }
}
