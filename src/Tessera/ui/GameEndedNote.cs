using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Ui;

/// <summary>
/// When a new game ends one, a short note over the board says what that game scored, and when it was the board's
/// best. A game that scored nothing ends without a word.
/// </summary>
public sealed class GameEndedNote : Behaviour, IStartStep, IFrameStep
{
    /// <summary>Frames the note shows: 2.5 s.</summary>
    public const int Frames = 150;

    /// <summary>The note: a card with its text, hidden between notes.</summary>
    public SceneObject card = null!;
    public TextLabel text = null!;

    private GameManager? _manager;
    private int _age = -1;

    /// <summary>Notes shown so far in this run.</summary>
    public int Count { get; private set; }

    public bool Showing => card.ActiveSelf;

    /// <summary>What the note says, while it shows.</summary>
    public string? Text => Showing ? text.Text : null;

    public void Start()
    {
        _manager = FindObjectOfType<GameManager>();
        if (_manager != null)
            _manager.GameEnded = Show;
    }

    private void Show(int board, int score)
    {
        var m = _manager!;
        if (score <= 0)
            return;
        // The high score has taken every score of the game as it rose, so the game was the best when it equals it.
        bool best = score >= m.HighScoreOf(board);
        text.Text = NewGameTexts.Ended(m.Platform.Device.Language, score, best);
        card.ActiveSelf = true;
        _age = 0;
        Count++;
    }

    public void FrameStep()
    {
        if (_age < 0)
            return;
        _age++;
        if (_age >= Frames)
        {
            _age = -1;
            card.ActiveSelf = false;
            return;
        }
        float u = _age / (float)Frames;
        card.SetScale(u < 0.1f ? 0.8f + 0.2f * Easing.Apply(Ease.OutBack, u / 0.1f) : 1f);
        float alpha = u < 0.8f ? 1f : 1f - (u - 0.8f) / 0.2f;
        byte a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f);
        if (card.Image != null)
            card.Image.Tint = card.Image.Tint.WithAlpha((byte)(a * 235 / 255));
        text.Color = text.Color.WithAlpha(a);
    }
}
