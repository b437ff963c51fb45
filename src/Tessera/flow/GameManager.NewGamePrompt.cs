using Tessera.Engine;
using Tessera.Ui;

namespace Tessera.Flow;

/// <summary>The question the N key asks before it throws away a game with points.</summary>
public sealed partial class GameManager
{
    /// <summary>The question's panel, its message and its two controls' labels; built by the scene's content.</summary>
    public SceneObject newGamePanel = null!;
    public TextLabel newGameMessage = null!;
    public TextLabel newGameConfirmText = null!;
    public TextLabel keepPlayingText = null!;

    public bool NewGamePromptShown => newGamePanel.ActiveSelf;

    /// <summary>Any of the game's own panels is up: consent, rating or the question.</summary>
    public bool PanelShown => PolicyPanelShown || RatePanelShown || NewGamePromptShown;

    /// <summary>
    /// The N key: a game with points asks first; a game at 0 starts again at once, through the button's own press
    /// path. The button itself never asks: a click on it is deliberate.
    /// </summary>
    public void NewGameKey()
    {
        if (closeBools[0])
            return;
        if (score[gameMode] <= 0)
        {
            Scene.Click(newGameButton);
            return;
        }
        var language = _platform.Device.Language;
        newGameMessage.Text = NewGameTexts.Question(language, score[gameMode]);
        newGameConfirmText.Text = NewGameTexts.NewGame(language);
        keepPlayingText.Text = NewGameTexts.KeepPlaying(language);
        // It covers the board: a held piece goes home first, and for its first half second it ignores keys and
        // presses, so an N struck twice or an Enter meant for a drop does not answer it unread.
        OpenPanel(newGamePanel, onItsOwn: true);
    }

    /// <summary>"New game": the question goes and the game starts again as the button would start it.</summary>
    public void ConfirmNewGame()
    {
        if (PanelGuarded)
            return;
        newGamePanel.ActiveSelf = false;
        NewGameButton();
    }

    /// <summary>"Keep playing": the question goes and nothing else changes.</summary>
    public void KeepPlaying()
    {
        if (!PanelGuarded)
            newGamePanel.ActiveSelf = false;
    }
}
