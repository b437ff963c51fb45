using Tessera.Engine;
using Tessera.Ui;

namespace Tessera.Flow;

/// <summary>The question the N key asks before it throws away a game with points.</summary>
public sealed partial class GameManager
{
    /// <summary>Frames after the question opens in which keys do nothing, so a key struck twice does not answer it unread.</summary>
    public const int PromptKeyGuardFrames = 30;

    /// <summary>The question's panel, its message and its two controls' labels; built by the scene's content.</summary>
    public SceneObject newGamePanel = null!;
    public TextLabel newGameMessage = null!;
    public TextLabel newGameConfirmText = null!;
    public TextLabel keepPlayingText = null!;

    private long _promptOpenedAt;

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
        // A piece in hand goes home first: the question covers the board.
        CancelDrag();
        var language = _platform.Device.Language;
        newGameMessage.Text = NewGameTexts.Question(language, score[gameMode]);
        newGameConfirmText.Text = NewGameTexts.NewGame(language);
        keepPlayingText.Text = NewGameTexts.KeepPlaying(language);
        newGamePanel.ActiveSelf = true;
        _promptOpenedAt = Scene.Clock.Frame;
    }

    /// <summary>The question's keys are guarded for its first half second.</summary>
    public bool PromptTakesKeys => Scene.Clock.Frame - _promptOpenedAt >= PromptKeyGuardFrames;

    /// <summary>"New game": the question goes and the game starts again as the button would start it.</summary>
    public void ConfirmNewGame()
    {
        newGamePanel.ActiveSelf = false;
        NewGameButton();
    }

    /// <summary>"Keep playing": the question goes and nothing else changes.</summary>
    public void KeepPlaying() => newGamePanel.ActiveSelf = false;
}
