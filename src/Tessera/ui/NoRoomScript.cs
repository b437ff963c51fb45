using Tessera.Engine;
using Tessera.Flow;
using Tessera.Pieces;

namespace Tessera.Ui;

/// <summary>
/// Says so, calmly, when no waiting piece fits anywhere: a line over the slots and a pulse on the button that can
/// help (re-deal while it can, else new game). Display only: dealing never tests a fit and nothing ends. Looked
/// at again only when the board or the pieces change, with the placement finder the built-in player uses.
/// </summary>
public sealed class NoRoomScript : Behaviour, IFrameStep
{
    public const string English = "No room for these pieces";
    public const string Russian = "Для этих фигур нет места";

    /// <summary>The line itself, hidden while something fits.</summary>
    public SceneObject line = null!;

    private readonly PlacementFinder _finder = new();
    private GameManager? _manager;
    private long _signature = long.MinValue;
    private SceneObject? _pulsing;
    private bool _languageSet;

    /// <summary>The line shows: no waiting piece fits.</summary>
    public bool Showing => line.ActiveSelf && _shown;

    private bool _shown;

    /// <summary>The button pulsing to help, or null.</summary>
    public SceneObject? Pulsing => _pulsing;

    public void FrameStep()
    {
        _manager ??= FindObjectOfType<GameManager>();
        var m = _manager;
        if (m == null)
            return;
        if (!_languageSet)
        {
            _languageSet = true;
            line.Text!.Text = m.Platform.Device.Language.StartsWith("ru", StringComparison.Ordinal) ? Russian : English;
        }
        // A clear still running, or a board being replaced, may yet make room: say nothing until it settles.
        if (!m.GameStarted || m.ClearRunning || m.SwitchLocked || m.RedealPending)
        {
            Show(m, false);
            return;
        }
        long signature = Signature(m);
        if (signature == _signature)
            return;
        _signature = signature;
        Show(m, NothingFits(m));
    }

    private bool NothingFits(GameManager m)
    {
        bool anyWaiting = false;
        for (int slot = 0; slot < 3; slot++)
        {
            if (!m.figureZoneBool[slot] || m.allFigureZone[slot] is not { IsDestroyed: false } piece)
                continue;
            // A piece dealt this frame has no elements yet; look again next frame.
            if (piece.Elements.Count == 0)
            {
                _signature = long.MinValue;
                return false;
            }
            anyWaiting = true;
            if (_finder.TryFind(m, piece, 0, out _, out _))
                return false;
        }
        return anyWaiting;
    }

    private void Show(GameManager m, bool on)
    {
        _shown = on;
        if (line.ActiveSelf != on)
            line.ActiveSelf = on;
        var helper = on ? (m.RedealsOf(m.gameMode) > 0 || m.RewardedVideoReady ? m.newFigureZoneButton : m.newGameButton) : null;
        if (ReferenceEquals(helper, _pulsing))
            return;
        _pulsing?.Animator?.SetTrigger("Rest");
        _pulsing = helper;
        _pulsing?.Animator?.SetTrigger("Pulse");
    }

    /// <summary>Changes whenever a cell is taken or freed, a piece comes or goes, or the board is rebuilt.</summary>
    private static long Signature(GameManager m)
    {
        long h = m.gameMode + 7;
        // Which button helps changes with the re-deals left and a rewarded video becoming ready.
        h = h * 31 + m.RedealsOf(m.gameMode);
        h = h * 31 + (m.RedealsOf(m.gameMode) <= 0 && m.RewardedVideoReady ? 1 : 0);
        var tiles = m.allTiles;
        h = h * 1_000_003 + tiles.Length;
        for (int i = 0; i < tiles.Length; i++)
        {
            if (tiles[i].isActiveTile)
                h = h * 31 + i + 1;
        }
        for (int slot = 0; slot < 3; slot++)
        {
            var piece = m.allFigureZone[slot];
            h = h * 1_000_003 + (m.figureZoneBool[slot] && piece != null && !piece.IsDestroyed ? piece.Owner.Id : 0);
        }
        return h ^ (tiles.Length > 0 ? tiles[0].Owner.Id << 20 : 0);
    }
}
