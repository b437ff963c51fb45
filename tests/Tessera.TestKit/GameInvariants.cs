using Tessera.Board;
using Tessera.Content;
using Tessera.Effects;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Host.Platform;
using Tessera.Host.Storage;
using Tessera.Lines;
using Tessera.Pieces;
using Tessera.Platform;
using Tessera.Ui;
using static Tessera.Flow.GameManager;

namespace Tessera.TestKit;

/// <summary>
/// The invariants of a sound game, written once for scenario tests, the randomized test and the soak. Watches
/// one running game: call <see cref="Check"/> after every frame or step (it remembers what it saw, to know which
/// mode a switch leaves and what the other modes' stored entries were), and <see cref="CheckSettled"/> when
/// <see cref="IsSettled"/> holds. Both return the faults found, empty when the game is sound; the list is
/// reused, so read it before the next call.
/// </summary>
/// <remarks>
/// At every check: line counters equal the occupied cells of their lines; every live piece is the one its slot
/// tracks, laid out for the current mode, and outside a new game, switch or restore every tracked piece is live;
/// a highlighted cell is claimed by a live piece; with no clear running and no light flying the combo flags are
/// down and, from the next frame on, no arrival is pending and the caption is hidden; the stored record names
/// the mode a restart would open; the stored entries of modes not in play are as they were when they left play.
/// Once settled: the stored record equals the live state, and a restart from it rebuilds the same game.
/// </remarks>
public sealed class GameInvariants
{
    /// <summary>Longest a clear can run: the longest walk and its last light, with room to spare.</summary>
    private const int MaxClearFrames = 60 * 120;

    private readonly GameManager _m;
    private readonly Scene _scene;
    private readonly IKeyValueStore _store;
    private readonly SystemTextJson _json = new();
    private readonly List<string> _faults = new();
    private readonly List<FigureZoneScript> _pieces = new();
    private readonly List<LightScript> _lights = new();
    private readonly ModeEntries?[] _leftPlay = new ModeEntries?[BoardModes.Count];
    private string? _storedText;
    private Save? _stored;
    private int _lastMode;
    private bool _lastLoad;
    private int _lastSwitchFrom = -1;
    private int _switchFrom = -1;
    private bool _turnSeen;
    private long _quietFrom = -1;
    private int _clearFrames;
    private long _lastFrame;

    // Each board's points as its own lights brought them, from the first check after the record was loaded; the
    // game id they belong to; and the last high scores seen, live and stored.
    private readonly long[] _earned = new long[BoardModes.Count];
    private readonly long[] _gameId = new long[BoardModes.Count];
    private readonly int[] _scoreAtEnd = new int[BoardModes.Count];
    private readonly bool[] _resetPending = new bool[BoardModes.Count];
    private readonly int[] _lastHigh = new int[BoardModes.Count];
    private readonly int[] _lastStoredHigh = new int[BoardModes.Count];
    private bool _scoresWatched;

    public GameInvariants(GameManager manager, Scene scene, IKeyValueStore store)
    {
        _m = manager;
        manager.PointsCounted += Counted;
        _scene = scene;
        _store = store;
        _lastMode = manager.gameMode;
        _lastLoad = manager.loadGame;
        _lastFrame = scene.Clock.Frame;
        WatchScores();
        ReadStore();
        for (int mode = 0; mode < BoardModes.Count; mode++)
            _leftPlay[mode] = _stored != null ? ModeEntries.Of(_stored, mode) : ModeEntries.NeverPlayed(mode);
    }

    /// <summary>
    /// Nothing is under way: the intro has run, no clear runs and no light flies, no new game, switch, restore,
    /// re-deal, drop or clear-complete save is pending, and no piece is held.
    /// </summary>
    public bool IsSettled
    {
        get
        {
            var m = _m;
            if (m.closeBools == null || !m.GameStarted || m.closeBools[0] || m.loadGame || m.RedealPending || m.countActionTile != 0)
                return false;
            if (m.ClearRunning || LeadLightsFlying() > 0 || m.controlSave[1] != 0 || _store.Get(SaveGameKey) == null)
                return false;
            LivePieces();
            foreach (var p in _pieces)
            {
                if (p.move)
                    return false;
            }
            return _pieces.Count > 0;
        }
    }

    /// <summary>The invariants that hold at every frame.</summary>
    public IReadOnlyList<string> Check()
    {
        _faults.Clear();
        var m = _m;
        // Before the first frame the manager has not made its state yet.
        if (m.closeBools == null)
            return _faults;
        long frame = _scene.Clock.Frame;
        int framesSince = (int)Math.Max(1, frame - _lastFrame);
        _lastFrame = frame;

        CheckLineCounters();
        CheckScores();
        CheckPieces();
        CheckHighlights();
        CheckComboState(framesSince);

        // A switch is seen by the wheel's turn; until the mode advances, the mode it leaves is still in play.
        var wheel = _scene.FindObjectOfType<GameModeScript>();
        bool turning = wheel != null && wheel.countRev < 72;
        if (turning && !_turnSeen && m.gameMode == _lastMode)
            _switchFrom = m.gameMode;
        _turnSeen = turning;
        if (m.gameMode != _lastMode || !turning)
            _switchFrom = -1;

        bool changed = ReadStore();
        if (m.gameMode != _lastMode && _stored != null)
            _leftPlay[_lastMode] = ModeEntries.Of(_stored, _lastMode);
        if (m.gameMode == _lastMode && !m.loadGame)
            _leftPlay[m.gameMode] = null;
        changed |= m.gameMode != _lastMode || m.loadGame != _lastLoad || _switchFrom != _lastSwitchFrom;
        _lastMode = m.gameMode;
        _lastLoad = m.loadGame;
        _lastSwitchFrom = _switchFrom;

        // The stored record is compared only when it, or what is in play, has changed since the last check.
        if (_stored != null && changed)
        {
            int opens = _switchFrom >= 0 ? Next(_switchFrom) : m.gameMode;
            if (_stored.gameMode != opens)
                _faults.Add($"the stored record opens mode {_stored.gameMode}, a restart now must open mode {opens}");
            for (int mode = 0; mode < BoardModes.Count; mode++)
            {
                bool inPlay = mode == m.gameMode && !m.loadGame || mode == _switchFrom;
                if (inPlay || _leftPlay[mode] is not { } kept)
                    continue;
                var now = ModeEntries.Of(_stored, mode);
                if (!now.SameAs(kept))
                    _faults.Add($"the stored board or pieces of mode {mode}, not in play, changed: {kept} became {now}");
            }
        }
        return _faults;
    }

    /// <summary>The invariants of a settled game, the every-frame ones included; a restart is built when asked.</summary>
    public IReadOnlyList<string> CheckSettled(bool restart = true)
    {
        Check();
        if (!IsSettled)
        {
            _faults.Add("checked as settled while something is under way");
            return _faults;
        }
        if (_stored == null)
            return _faults;
        for (int b = 0; b < BoardModes.Count && _scoresWatched; b++)
        {
            if (!_resetPending[b] && _stored.score[b] != _earned[b])
                _faults.Add($"board {b} stores score {_stored.score[b]}, its own lights brought {_earned[b]}");
        }
        var live = LiveState.Of(_m);
        var stored = LiveState.Of(_stored);
        if (!live.SameAs(stored))
            _faults.Add($"the stored record differs from the live game: live {live}, stored {stored}");
        if (restart)
        {
            var again = Restart(_storedText!, _store.Get(SavePolicyKey), _store.Get(GameIds.Key));
            var rebuilt = LiveState.Of(again.Manager);
            if (!rebuilt.SameAs(live))
                _faults.Add($"a restart from the store rebuilds another game: live {live}, restarted {rebuilt}");
        }
        return _faults;
    }

    private static int Next(int mode) => mode > 3 ? 0 : mode + 1;

    /// <summary>Scores are watched from the first look after the record was loaded, the start-up's restore done.</summary>
    private void WatchScores()
    {
        var m = _m;
        if (_scoresWatched || m.closeBools == null || !m.GameStarted || m.loadGame)
            return;
        _scoresWatched = true;
        for (int b = 0; b < BoardModes.Count; b++)
        {
            _earned[b] = m.score[b];
            _gameId[b] = m.GameIdOf(b);
            _lastHigh[b] = m.HighScoreOf(b);
        }
        // A new game pressed before the watch began: its board shows the old score until the teardown.
        if (m.NewGameUnderWay)
        {
            _scoreAtEnd[m.gameMode] = m.score[m.gameMode];
            _resetPending[m.gameMode] = true;
            _earned[m.gameMode] = 0;
        }
    }

    private void Counted(int board, long game, int points)
    {
        if (_scoresWatched && game == _m.GameIdOf(board))
            _earned[board] = Math.Min(int.MaxValue, _earned[board] + points);
    }

    /// <summary>
    /// A board's score changes only by lights of its own current game (a new game's board starts at 0, the old
    /// score showing until the teardown); no high score, live or stored, ever goes down.
    /// </summary>
    private void CheckScores()
    {
        var m = _m;
        WatchScores();
        if (!_scoresWatched)
            return;
        for (int b = 0; b < BoardModes.Count; b++)
        {
            if (m.GameIdOf(b) != _gameId[b])
            {
                _gameId[b] = m.GameIdOf(b);
                _scoreAtEnd[b] = (int)_earned[b];
                _resetPending[b] = true;
                _earned[b] = 0;
            }
            if (_resetPending[b] && m.score[b] == _earned[b] && m.score[b] != _scoreAtEnd[b])
                _resetPending[b] = false;
            bool ok = m.score[b] == _earned[b] || _resetPending[b] && m.score[b] == _scoreAtEnd[b];
            if (!ok)
                _faults.Add($"board {b} scores {m.score[b]}, its own lights of game {_gameId[b]} brought {_earned[b]}");
            if (m.HighScoreOf(b) < _lastHigh[b])
                _faults.Add($"the high score of board {b} went down from {_lastHigh[b]} to {m.HighScoreOf(b)}");
            _lastHigh[b] = m.HighScoreOf(b);
            if (_stored != null && _stored.hightScore.Length == BoardModes.Count)
            {
                if (_stored.hightScore[b] < _lastStoredHigh[b])
                    _faults.Add($"the stored high score of board {b} went down from {_lastStoredHigh[b]} to {_stored.hightScore[b]}");
                _lastStoredHigh[b] = _stored.hightScore[b];
            }
        }
    }

    /// <summary>Reads the stored record again when its text has changed; true when it has.</summary>
    private bool ReadStore()
    {
        var text = _store.Get(SaveGameKey);
        if (ReferenceEquals(text, _storedText))
            return false;
        _storedText = text;
        _stored = text == null ? null : _json.Read<Save>(text);
        if (text != null && _stored == null)
            _faults.Add("the stored record does not parse");
        return true;
    }

    private void CheckLineCounters()
    {
        var m = _m;
        var tiles = m.allTiles;
        int mode = Array.IndexOf(BoardModes.CellCount, tiles.Length);
        if (mode < 0 || tiles[0] == null)
            return;
        foreach (var family in FamiliesOf(mode))
        {
            int lines = CounterArray(m, family).Length;
            for (int line = 0; line < lines; line++)
            {
                int occupied = 0;
                foreach (var t in tiles)
                {
                    if (t.isActiveTile && LineIndexOf(t, family) == line)
                        occupied++;
                }
                int counter = m.CounterOf(family, line);
                if (counter != occupied)
                    _faults.Add($"{family} {line} of mode {mode} counts {counter} occupied cells, it holds {occupied}");
            }
        }
    }

    private static int[] CounterArray(GameManager m, LineFamily family) => family switch
    {
        LineFamily.Row => m.rowsTest,
        LineFamily.Column => m.columsTest,
        LineFamily.Left => m.leftTest,
        _ => m.rightTest,
    };

    private void LivePieces() => _scene.FindObjectsOfType(_pieces);

    private void CheckPieces()
    {
        var m = _m;
        LivePieces();
        int held = 0;
        foreach (var p in _pieces)
        {
            if (p.move)
                held++;
        }
        if (held > 1)
            _faults.Add($"{held} pieces are held at once");
        foreach (var p in _pieces)
        {
            int slot = p.numberFigureZone;
            if ((uint)slot >= 3u || !ReferenceEquals(m.allFigureZone[slot], p) || !m.figureZoneBool[slot])
                _faults.Add($"a live piece of slot {slot} (shape {p.numberShape}) is not the one its slot tracks");
            else if (p.Elements.Count > 0 && p.gameMode != m.gameMode)
                _faults.Add($"the piece of slot {slot} is laid out for mode {p.gameMode} in mode {m.gameMode}");
        }
        // Between a teardown and the deal or restore, the slots still name the pieces just destroyed.
        if (m.closeBools[0] || m.loadGame)
            return;
        int tracked = 0;
        for (int slot = 0; slot < 3; slot++)
        {
            if (!m.figureZoneBool[slot])
                continue;
            tracked++;
            var p = m.allFigureZone[slot];
            if (p == null || p.IsDestroyed || p.Owner.IsDestroyPending)
                _faults.Add($"slot {slot} tracks a piece that is gone");
        }
        if (m.countFigureZone != tracked)
            _faults.Add($"{m.countFigureZone} pieces counted, {tracked} slots hold one");
    }

    private void CheckHighlights()
    {
        var m = _m;
        foreach (var t in m.allTiles)
        {
            if (t == null || !t.readyOn || t.IsDestroyed)
                continue;
            if (!Claimed(t.numberTile))
                _faults.Add($"cell {t.numberTile} shows the fit highlight with no piece claiming it; claims: {DescribeClaims()}");
        }
    }

    /// <summary>
    /// A live piece's standing claim, by its elements' contacts or by the fit it caught between cells: a held piece,
    /// or one let go this frame whose elements have not left yet.
    /// </summary>
    private bool Claimed(int cell)
    {
        foreach (var p in _pieces)
        {
            if (p.CaughtClaims(cell))
                return true;
            var claims = p.boolActionTiles;
            for (int e = 0; e < claims.Length; e++)
            {
                if (claims[e] && p.numberActionTiles[e] == cell)
                    return true;
            }
        }
        return false;
    }

    private string DescribeClaims()
    {
        var text = new System.Text.StringBuilder();
        foreach (var p in _pieces)
        {
            text.Append("slot ").Append(p.numberFigureZone).Append(p.move ? " held [" : " [");
            for (int e = 0; e < p.boolActionTiles.Length; e++)
            {
                if (p.boolActionTiles[e])
                    text.Append(e).Append("->").Append(p.numberActionTiles[e]).Append(' ');
            }
            text.Append("] ");
        }
        return text.ToString();
    }

    private void CheckComboState(int framesSince)
    {
        var m = _m;
        bool clearing = m.ClearRunning;
        _clearFrames = clearing ? _clearFrames + framesSince : 0;
        if (_clearFrames > MaxClearFrames)
            _faults.Add($"a clear has been running for {_clearFrames} frames");
        if (clearing || LeadLightsFlying() > 0)
        {
            _quietFrom = -1;
            return;
        }
        long frame = _scene.Clock.Frame;
        if (_quietFrom < 0)
            _quietFrom = frame;
        if (m.combo[0] || m.combo[1])
            _faults.Add($"no clear runs and no light flies, yet the combo flags are {m.combo[0]}, {m.combo[1]}");
        if (m.comboTime != 0)
            _faults.Add($"no clear runs and no light flies, yet {m.comboTime} combo lights are counted");
        // The manager's frame step runs before the walks' steps: a clear that ended this frame is completed, and
        // its caption hidden, by the next frame step.
        if (frame == _quietFrom)
            return;
        if (m.controlSave[1] != 0)
            _faults.Add($"no clear runs and no light flies, yet {m.controlSave[1]} arrivals are pending");
        if (m.comboText.Owner is { ActiveSelf: true })
            _faults.Add("no clear runs and no light flies, yet the combo caption shows");
    }

    private int LeadLightsFlying()
    {
        _scene.FindObjectsOfType(_lights);
        int lead = 0;
        foreach (var light in _lights)
        {
            if (light.first)
                lead++;
        }
        return lead;
    }

    /// <summary>A second game opened on a copy of the stored records, run until its pieces are back.</summary>
    private static TesseraGame Restart(string record, string? policy, string? ids)
    {
        var store = new MemoryStore();
        store.Set(SaveGameKey, record);
        if (ids != null)
            store.Set(GameIds.Key, ids);
        if (policy != null)
            store.Set(SavePolicyKey, policy);
        var platform = new PlatformServices(store, new SystemTextJson(), new SeededRandom(97), new StillDevice(), new SilentLog());
        var game = TesseraGame.Create(platform, new FrameClock(60));
        new HeadlessHost(game.Scene).Step(26);
        return game;
    }

    /// <summary>One mode's stored board and pieces; colours and shapes only where a cell or slot is filled.</summary>
    private sealed record ModeEntries(string Cells, string Slots)
    {
        public static ModeEntries Of(Save record, int mode) =>
            new(Describe(record.ActiveOf(mode), record.ColorOf(mode)), DescribeSlots(record.SlotActiveOf(mode), record.SlotShapeOf(mode), record.SlotColorOf(mode)));

        public static ModeEntries NeverPlayed(int mode) =>
            new(Describe(new bool[BoardModes.CellCount[mode]], new int[BoardModes.CellCount[mode]]), DescribeSlots(new bool[3], new int[3], new int[3]));

        public bool SameAs(ModeEntries other) => Cells == other.Cells && Slots == other.Slots;

        public override string ToString() => $"cells [{Cells}] slots [{Slots}]";
    }

    internal static string Describe(bool[] active, int[] colors)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i])
                text.Append(i).Append(':').Append(i < colors.Length ? colors[i] : -1).Append(' ');
        }
        return text.ToString();
    }

    internal static string DescribeSlots(bool[] active, int[] shapes, int[] colors)
    {
        var text = new System.Text.StringBuilder();
        for (int slot = 0; slot < 3; slot++)
        {
            if (active[slot])
                text.Append(slot).Append(":shape ").Append(shapes[slot]).Append(" colour ").Append(colors[slot]).Append(' ');
        }
        return text.ToString();
    }

    /// <summary>What a player keeps: mode, scores, high scores, re-deals, and the current mode's board and pieces.</summary>
    private sealed record LiveState(int Mode, bool Rate, string Scores, string HighScores, string Redeals, string Cells, string Slots)
    {
        public static LiveState Of(GameManager m)
        {
            int mode = m.gameMode;
            var active = new bool[m.allTiles.Length];
            var colors = new int[m.allTiles.Length];
            for (int i = 0; i < m.allTiles.Length; i++)
            {
                active[i] = m.allTiles[i].isActiveTile;
                colors[i] = m.allTiles[i].color;
            }
            var slotColors = new int[3];
            for (int slot = 0; slot < 3; slot++)
                slotColors[slot] = m.figureZoneBool[slot] ? m.allFigureZone[slot].color : 0;
            var highScores = new int[5];
            var redeals = new int[5];
            for (int i = 0; i < 5; i++)
            {
                highScores[i] = m.HighScoreOf(i);
                redeals[i] = m.RedealsOf(i);
            }
            return new LiveState(mode, m.rate, string.Join(",", m.score), string.Join(",", highScores), string.Join(",", redeals),
                Describe(active, colors), DescribeSlots(m.figureZoneBool, m.numberShape, slotColors));
        }

        public static LiveState Of(Save record) => new(record.gameMode, record.rate, string.Join(",", record.score),
            string.Join(",", record.hightScore), string.Join(",", record.newGameZoneInt),
            Describe(record.ActiveOf(record.gameMode), record.ColorOf(record.gameMode)),
            DescribeSlots(record.SlotActiveOf(record.gameMode), record.SlotShapeOf(record.gameMode), record.SlotColorOf(record.gameMode)));

        public bool SameAs(LiveState other) => Equals(other);

        public override string ToString() =>
            $"mode {Mode} rate {Rate} scores [{Scores}] high [{HighScores}] re-deals [{Redeals}] cells [{Cells}] slots [{Slots}]";
    }
}
