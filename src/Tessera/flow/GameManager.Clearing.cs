using Tessera.Board;
using Tessera.Engine;
using Tessera.Lines;
using Tessera.Platform;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>Pause after each cleared cell.</summary>
    public static float ClearStep(int mode) => Boards.Of(mode).ClearStep;

    /// <summary>Every clearing that still owes points, and to which board and game.</summary>
    internal readonly ClearLedger ledger = new();

    /// <summary>The clearings still owing points: read by tests and by whoever keeps a record of games.</summary>
    public ClearLedger Ledger => ledger;

    /// <summary>Told of every batch of points counted for a board's game, current or ended: board, game id, points.</summary>
    public Action<int, long, int>? PointsCounted { get; set; }

    private int clearsWalking;

    /// <summary>Cells freed by a clear whose light is still to be sent.</summary>
    private int lightsWaiting;

    /// <summary>Lights landed since the last clear completed: each sounds a step higher than the one before.</summary>
    private int landedInRun;

    /// <summary>A clearing walk is running, or a freed cell has yet to send its light.</summary>
    internal bool ClearRunning => clearsWalking > 0 || lightsWaiting > 0;

    partial void StartClearing(int ticket, int pairs) => StartSequence(ActionTile(ticket, pairs));

    // Walks made so far; one per clear running at once, each started again for a later clear.
    private readonly List<ClearingWalk> _walks = new();

    /// <summary>
    /// Clears the lines its line test found, cell by cell, in the mode's fixed order. If the board it started on is
    /// taken down, the walk stops there: its remaining cells no longer exist, and the new board's cells are not its
    /// to clear; the lights those cells owed are counted at once for the board and game that earned them.
    /// </summary>
    private IEnumerator<Wait> ActionTile(int ticket, int pairs)
    {
        ClearingWalk? walk = null;
        for (int i = 0; i < _walks.Count && walk == null; i++)
        {
            if (!_walks[i].Walking)
                walk = _walks[i];
        }
        if (walk == null)
        {
            walk = new ClearingWalk(this);
            _walks.Add(walk);
        }
        return walk.Begin(ticket, pairs, _lineTest.Found);
    }

    /// <summary>A walk on the board on screen has still to finish the line: a line test must not count it again.</summary>
    internal bool LineClaimed(LineFamily family, int index)
    {
        for (int i = 0; i < _walks.Count; i++)
        {
            if (_walks[i].Claims(allTiles, family, index))
                return true;
        }
        return false;
    }

    /// <summary>One clearing walk's place, kept between its steps; made once and started again for later clears.</summary>
    private sealed class ClearingWalk
    {
        private readonly GameManager _m;
        private readonly RestartableRoutine _routine;
        private readonly List<BoardLine> _lines = new();
        private int _ticket;
        private int _pairs;
        private int _calls;
        private TileScript? _last;
        private TileScript[] _tiles = [];
        private float _pause;
        // The line being walked, whether the walk is inside it, and the cell it reached.
        private int _c;
        private bool _inLine;
        private int _k;
        private bool _ending;

        public ClearingWalk(GameManager manager)
        {
            _m = manager;
            _routine = new RestartableRoutine(Step);
        }

        /// <summary>Started and not yet ended (a step that starts another clear does not take this walk).</summary>
        public bool Walking { get; private set; }

        /// <summary>Walking <paramref name="tiles"/> and the line is one of its lines not finished yet.</summary>
        public bool Claims(TileScript[] tiles, LineFamily family, int index)
        {
            if (!Walking || !ReferenceEquals(tiles, _tiles))
                return false;
            for (int i = _c; i < _lines.Count; i++)
            {
                if (_lines[i].Family == family && _lines[i].Index == index)
                    return true;
            }
            return false;
        }

        public IEnumerator<Wait> Begin(int ticket, int pairs, List<BoardLine> lines)
        {
            _c = 0;
            _ticket = ticket;
            _pairs = pairs;
            _lines.Clear();
            _lines.AddRange(lines);
            _tiles = _m.allTiles;
            _pause = ClearStep(_m.gameMode);
            Walking = true;
            return _routine.Restart();
        }

        private Wait? Step(int step)
        {
            if (step == 0)
            {
                _m.clearsWalking++;
                _calls = 0;
                _last = null;
                _inLine = false;
                _ending = false;
                return Wait.Seconds(0.2f);
            }
            // Settled meanwhile (the game quit): nothing is left to walk or to pay.
            if (!_m.ledger.IsOpen(_ticket) && !_ending)
                return End();
            if (_ending)
                return End();
            if (_m.BoardGone(_tiles))
                return CutShort();
            if (_inLine)
                _k++;

            var tiles = _tiles;
            while (_c < _lines.Count)
            {
                var (family, line, _) = _lines[_c];
                if (!_inLine)
                {
                    _inLine = true;
                    _k = 0;
                }
                for (; _k < tiles.Length; _k++)
                {
                    var tile = tiles[_k];
                    if (LineIndexOf(tile, family) != line)
                        continue;
                    tile.OffElement(_ticket);
                    _calls++;
                    _last = tile;
                    return Wait.Seconds(_pause);
                }
                _inLine = false;
                _c++;
            }

            if (_last != null)
                _m.ShowClearPoints(_last, _calls * _m.ledger.ValueOf(_ticket));
            _ending = true;
            return Wait.Seconds(0.15f);
        }

        /// <summary>The board went first: the cells never reached are counted at once for the clearing's game.</summary>
        private Wait? CutShort()
        {
            if (_pairs > _calls && _m.ledger.Settle(_ticket, _pairs - _calls, out var credit))
                _m.Count(credit);
            return End();
        }

        private Wait? End()
        {
            _m.clearsWalking--;
            _m.ShowLedger();
            _last = null;
            _tiles = [];
            Walking = false;
            return null;
        }
    }

    private Effects.ScorePops? _scorePops;

    /// <summary>"+N" over the clear's last cell.</summary>
    private void ShowClearPoints(TileScript last, int points)
    {
        _scorePops ??= FindObjectOfType<Effects.ScorePops>();
        _scorePops?.Show(last.Owner.WorldPosition, points);
    }

    /// <summary>
    /// The combo flags and the hand-off counters show the ledger: a flag stays up while any open clearing is a combo
    /// of that size; <c>controlSave[1]</c> holds the lights of the open clearings already paid.
    /// </summary>
    private void ShowLedger()
    {
        int value = ledger.HighestOpenValue;
        combo[0] = value >= 2;
        combo[1] = value == 3;
        controlSave[1] = ledger.PaidLights;
    }

    /// <summary>A freed cell will send its light when its fade ends.</summary>
    internal void LightWaiting() => lightsWaiting++;

    internal void LightSent() => lightsWaiting--;

    /// <summary>A freed cell was destroyed before its light of <paramref name="ticket"/> was sent: its points count at once.</summary>
    internal void LightLost(int ticket)
    {
        lightsWaiting--;
        if (ledger.Settle(ticket, 1, out var credit))
            Count(credit);
    }

    /// <summary>
    /// A lead light reached the cup. Its points go to the board and game of its clearing; a light of no clearing
    /// (sent by hand) carries <paramref name="value"/> for the mode on screen. False when it counted nothing.
    /// </summary>
    internal bool LightLanded(int ticket, int value)
    {
        Credit credit;
        if (ticket == ClearLedger.NoClearing)
            credit = new Credit(gameMode, gameIds.Of(gameMode), value);
        else if (!ledger.Land(ticket, out credit))
            return false;
        Count(credit);
        landedInRun++;
        controlSave[1] = ledger.PaidLights;
        Platform.Sound.Play(SoundCue.Light, landedInRun - 1);
        return true;
    }

    /// <summary>Points for a board's game: its score while it is the board's current game, and its board's high score.</summary>
    internal void Count(Credit credit)
    {
        int board = credit.Board;
        if (credit.Game == gameIds.Of(board))
        {
            score[board] = AddPoints(score[board], credit.Points);
            if (score[board] > highScore[board])
                highScore[board] = score[board];
        }
        else
        {
            // A game that has ended: its late points raise its board's high score, never the new game's score.
            long ended = ledger.AddToEnded(board, credit.Game, credit.Points);
            if (ended > highScore[board])
                highScore[board] = (int)Math.Min(ended, int.MaxValue);
            if (board != gameMode || !newGameUnderWay)
                ledger.Prune(board, board == gameMode ? boardGameId : gameIds.Of(board));
        }
        PointsCounted?.Invoke(board, credit.Game, credit.Points);
    }

    /// <summary>
    /// Every open clearing has paid its lights and none is still to come; ends the run. True when a clearing closed
    /// since, so the clear is complete and saved.
    /// </summary>
    private bool ClearComplete()
    {
        if (ledger.OpenCount > 0 || ClearRunning || !ledger.TakeClosed())
            return false;
        landedInRun = 0;
        ShowLedger();
        return true;
    }

    /// <summary>
    /// Quitting: every running clear is settled in the model at once (each owed light counted for its own board and
    /// game, the marked cells freed) and the game saved. False when nothing was running.
    /// </summary>
    public bool SettleClears()
    {
        if (controlSave == null || ledger.OpenCount == 0)
            return false;
        while (ledger.SettleNext(out var credit))
            Count(credit);
        int count = Math.Min(autoGridGameZone.countTile, allTiles.Length);
        for (int i = 0; i < count; i++)
        {
            if (!allTiles[i].IsDestroyed)
                lightsWaiting -= allTiles[i].SettleClear();
        }
        ShowLedger();
        ClearComplete();
        ReportRisenHighScore();
        SaveGame();
        return true;
    }

    /// <summary>Occupied cells on a line.</summary>
    public int CounterOf(LineFamily family, int line) => CountersOf(family)[line];

    public static int LineIndexOf(TileScript tile, LineFamily family) => LineRules.LineIndexOf(tile, family);

    /// <summary>The counters of a family's lines, by line index.</summary>
    internal int[] CountersOf(LineFamily family) => family switch
    {
        LineFamily.Row => rowsTest,
        LineFamily.Column => columsTest,
        LineFamily.Left => leftTest,
        _ => rightTest,
    };

    /// <summary>The board this walk started on has been replaced or taken down.</summary>
    private bool BoardGone(TileScript[] tiles) =>
        !ReferenceEquals(tiles, allTiles) || tiles.Length == 0 || tiles[0].IsDestroyed || tiles[0].Owner.IsDestroyPending;
}
