using Tessera.Board;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Platform;

namespace Tessera.Ui;

/// <summary>
/// Celebrates a new high score once per game: when the score first passes the best that stood when the game began,
/// and never when that best was 0. Each mode keeps its own game, so each keeps its own mark.
/// </summary>
public sealed class NewBestScript : Behaviour, IFrameStep
{
    public const string English = "New best!";
    public const string Russian = "Новый рекорд!";

    /// <summary>Frames the celebration shows: 1.6 s.</summary>
    public const int Frames = 96;

    /// <summary>The caption, hidden between celebrations.</summary>
    public SceneObject caption = null!;

    private readonly int[] _bestBefore = new int[BoardModes.Count];
    private readonly int[] _lastScore = new int[BoardModes.Count];
    private readonly bool[] _known = new bool[BoardModes.Count];
    private readonly bool[] _celebrated = new bool[BoardModes.Count];
    private GameManager? _manager;
    private int _age = -1;
    private bool _languageSet;

    /// <summary>Celebrations so far in this run.</summary>
    public int Count { get; private set; }

    public bool Showing => caption.ActiveSelf;

    public void FrameStep()
    {
        _manager ??= FindObjectOfType<GameManager>();
        var m = _manager;
        if (m != null && m.GameStarted && m.score != null)
            Watch(m);
        Animate();
    }

    private void Watch(GameManager m)
    {
        if (!_languageSet)
        {
            _languageSet = true;
            caption.Text!.Text = m.Platform.Device.Language.StartsWith("ru", StringComparison.Ordinal) ? Russian : English;
        }
        int mode = m.gameMode;
        if ((uint)mode >= 5u)
            return;
        int score = m.score[mode];
        // The best stored before this game: read once the saved game is in (the board has its pieces), and again
        // whenever the score falls back, which only a new game does.
        if (!_known[mode])
        {
            if (!PiecesDealt(m))
                return;
            _known[mode] = true;
            _bestBefore[mode] = Math.Max(m.HighScoreOf(mode), score);
            _celebrated[mode] = false;
            _lastScore[mode] = score;
            return;
        }
        if (score < _lastScore[mode])
        {
            _bestBefore[mode] = m.HighScoreOf(mode);
            _celebrated[mode] = false;
        }
        _lastScore[mode] = score;
        if (!_celebrated[mode] && _bestBefore[mode] > 0 && score > _bestBefore[mode])
        {
            _celebrated[mode] = true;
            Count++;
            _age = 0;
            caption.ActiveSelf = true;
            m.Platform.Sound.Play(SoundCue.NewBest);
        }
    }

    private static bool PiecesDealt(GameManager m)
    {
        for (int i = 0; i < 3; i++)
        {
            if (m.figureZoneBool[i])
                return true;
        }
        return false;
    }

    private void Animate()
    {
        if (_age < 0)
            return;
        _age++;
        if (_age >= Frames)
        {
            _age = -1;
            caption.ActiveSelf = false;
            return;
        }
        float u = _age / (float)Frames;
        caption.SetScale(u < 0.15f ? 0.6f + 0.4f * Easing.Apply(Ease.OutBack, u / 0.15f) : 1f);
        float alpha = u < 0.7f ? 1f : 1f - (u - 0.7f) / 0.3f;
        var text = caption.Text!;
        text.Color = text.Color.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f));
    }
}
