using System.Numerics;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Pieces;
using Tessera.Platform;

namespace Tessera.Ui;

/// <summary>
/// A built-in player for demonstrations and soak runs. It picks a waiting piece and a place where it fits and
/// performs press, moves and release through the host's pointer path, exactly as a person's mouse would. When no
/// waiting piece fits it re-deals while re-deals last, and otherwise clicks the new-game button. It accepts the
/// consent panel and answers the rate panel with "Remind me later", so a run keeps playing and opens no page.
/// </summary>
public sealed class AutoPlayer : Behaviour, IFrameStep
{
    private enum Phase
    {
        Choose,
        Moving,
        Settle,
        Rest,
        Restart,
    }

    private const int NoFitPause = 30;
    private const int NewGamePause = 100;
    private bool _stuck;
    private bool _watchedThisGame;

    private readonly PlacementFinder _finder = new();
    private readonly IPointerDriver? _hand;
    private readonly int _moveFrames;
    private readonly int _restFrames;
    private GameManager? _manager;
    private Phase _phase;
    private int _frame;
    private Vector2 _from;
    private Vector2 _to;
    private IPointerDriver? _driver;

    /// <param name="moveFrames">Frames a drag takes; 1 is as fast as the pointer path allows.</param>
    /// <param name="restFrames">Frames between two moves.</param>
    /// <param name="hand">Where its presses go; null drives the scene's pointer directly.</param>
    public AutoPlayer(int moveFrames, int restFrames, IPointerDriver? hand = null)
    {
        _moveFrames = Math.Max(1, moveFrames);
        _restFrames = Math.Max(0, restFrames);
        _hand = hand;
    }

    /// <summary>While true (the host shows a card over the game), the player keeps its hands still.</summary>
    public Func<bool>? Waiting { get; set; }

    /// <summary>Pieces this player has dropped onto the board.</summary>
    public int Placed { get; private set; }

    public void FrameStep()
    {
        _manager ??= FindObjectOfType<GameManager>();
        var m = _manager;
        if (m == null || Waiting?.Invoke() == true)
            return;
        _driver ??= _hand ?? new ScenePointerDriver(Scene);
        var pointer = _driver;
        // A panel is answered between moves, never while this player holds a piece or a button down.
        if (_phase is Phase.Choose or Phase.Rest && AnswerPanel(m))
            return;
        if (!m.GameStarted)
            return;
        switch (_phase)
        {
            case Phase.Choose:
                if (TryChoose(m, out var piece, out var pivot))
                {
                    // Pressed on its centre, the piece follows the pointer as the lift has it.
                    var grab = piece.Owner.WorldPosition;
                    _from = grab;
                    _to = pivot - FigureZoneScript.HeldOffset(m, Vector2.Zero, 1f);
                    pointer.Press(grab);
                    // A release this close to the press would be a click; a short detour makes it a drag.
                    if (Vector2.Distance(grab, _to) < 2f * FigureZoneScript.ClickDistance)
                        pointer.Move(grab + new Vector2(0f, 4f * FigureZoneScript.ClickDistance));
                    _frame = 0;
                    _phase = Phase.Moving;
                }
                else if (_stuck)
                {
                    _stuck = false;
                    _watchedThisGame = false;
                    _to = m.newGameButton.WorldPosition;
                    pointer.Press(_to);
                    _phase = Phase.Restart;
                }
                else
                {
                    // Nothing fits: look again a little later rather than every frame.
                    _frame = -NoFitPause;
                    _phase = Phase.Rest;
                }
                break;
            case Phase.Moving:
                _frame++;
                pointer.Move(Vector2.Lerp(_from, _to, Math.Min(1f, _frame / (float)_moveFrames)));
                if (_frame >= _moveFrames)
                {
                    _frame = 0;
                    _phase = Phase.Settle;
                }
                break;
            case Phase.Settle:
                // One frame for the piece to arrive, one for the contacts to see it there.
                if (++_frame >= 2)
                {
                    pointer.Release(_to);
                    Placed++;
                    _frame = 0;
                    _phase = Phase.Rest;
                }
                break;
            case Phase.Restart:
                // The click's release, one frame after its press; then time for the board to be rebuilt.
                pointer.Release(_to);
                _frame = -NewGamePause;
                _phase = Phase.Rest;
                break;
            case Phase.Rest:
                if (++_frame > _restFrames)
                {
                    _frame = 0;
                    _phase = Phase.Choose;
                }
                break;
        }
    }

    /// <summary>Accepts the consent panel and puts the rate panel off, clicking their controls; false when neither shows.</summary>
    private bool AnswerPanel(GameManager m)
    {
        var control = m.PolicyPanelShown ? PanelControls.Find(m.policyPanel, PanelControls.Accept)
            : m.RatePanelShown ? PanelControls.Find(m.ratePanel, PanelControls.Later)
            : null;
        if (control == null)
            return false;
        var at = control.WorldPosition;
        _driver!.Press(at);
        _driver.Release(at);
        return true;
    }

    private bool TryChoose(GameManager m, out FigureZoneScript piece, out Vector2 pivot)
    {
        piece = null!;
        pivot = default;
        bool anyWaiting = false;
        int best = int.MinValue;
        for (int slot = 0; slot < 3; slot++)
        {
            if (!m.figureZoneBool[slot])
                continue;
            var candidate = m.allFigureZone[slot];
            if (candidate == null || candidate.IsDestroyed || candidate.Elements.Count == 0)
                continue;
            anyWaiting = true;
            if (_finder.TryFindBest(m, candidate, out var at, out int value) && value > best)
            {
                best = value;
                piece = candidate;
                pivot = at;
            }
        }
        if (piece != null)
            return true;
        if (!anyWaiting || m.RedealPending)
            return false;
        // Once a game, at allowance 0, it watches the rewarded video for a re-deal, as a player might.
        bool watch = m.RedealsOf(m.gameMode) <= 0 && !_watchedThisGame && m.RewardedVideoReady;
        if (m.RedealsOf(m.gameMode) > 0 || watch)
        {
            _watchedThisGame |= watch;
            // The re-deal button, clicked as a person would.
            var button = m.newFigureZoneButton.WorldPosition;
            _driver!.Press(button);
            _driver.Release(button);
        }
        else
        {
            _stuck = true;
        }
        return false;
    }
}
