using Tessera.Board;
using Tessera.Engine;
using Tessera.Lines;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>Pause after each cleared cell.</summary>
    public static float ClearStep(int mode) => Boards.Of(mode).ClearStep;

    /// <summary>A clear's lights are owed and not all landed: the clear-complete save waits for them.</summary>
    private bool clearOpen;

    /// <summary>Lights owed by earlier clears of the open run, once a later line test has counted its own.</summary>
    private int lightsCarried;

    private int clearsWalking;

    /// <summary>Cells freed by a clear whose light is still to be sent.</summary>
    private int lightsWaiting;

    /// <summary>A clearing walk is running, or a freed cell has yet to send its light.</summary>
    internal bool ClearRunning => clearsWalking > 0 || lightsWaiting > 0;

    partial void StartClearing(int pairs) => StartSequence(ActionTile(pairs));

    // Walks made so far; one per clear running at once, each started again for a later clear.
    private readonly List<ClearingWalk> _walks = new();

    /// <summary>
    /// Clears the full lines of the mode cell by cell, in its fixed order, then lowers the combo flags. A line is
    /// judged full when the walk reaches it. If the board it started on is taken down, the walk stops there:
    /// its remaining cells no longer exist, and the new board's cells are not its to clear.
    /// </summary>
    private IEnumerator<Wait> ActionTile(int pairs)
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
        return walk.Begin(pairs);
    }

    /// <summary>One clearing walk's place, kept between its steps; made once and started again for later clears.</summary>
    private sealed class ClearingWalk
    {
        private readonly GameManager _m;
        private readonly RestartableRoutine _routine;
        private int _pairs;
        private int _calls;
        private TileScript? _last;
        private TileScript[] _tiles = [];
        private float _pause;
        private BoardLine[] _order = [];
        // The line being walked (its index in the order), whether the walk is inside it, and the cell it reached.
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

        public IEnumerator<Wait> Begin(int pairs)
        {
            _pairs = pairs;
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
                _tiles = [];
                _order = [];
                _c = -1;
                _inLine = false;
                _ending = false;
                return Wait.Seconds(0.2f);
            }
            if (_ending)
                return End();
            if (_c < 0)
            {
                int mode = _m.gameMode;
                _tiles = _m.allTiles;
                _pause = ClearStep(mode);
                _order = Boards.Of(mode).ClearingOrder;
                _c = 0;
            }
            else if (_inLine)
            {
                // Back from the pause after a cell.
                if (_m.BoardGone(_tiles))
                    return End();
                _k++;
            }

            var tiles = _tiles;
            while (_c < _order.Length)
            {
                var (family, line, length) = _order[_c];
                if (!_inLine)
                {
                    if (_m.BoardGone(tiles))
                        return End();
                    if (_m.CounterOf(family, line) != length)
                    {
                        _c++;
                        continue;
                    }
                    _inLine = true;
                    _k = 0;
                }
                for (; _k < tiles.Length; _k++)
                {
                    var tile = tiles[_k];
                    if (LineIndexOf(tile, family) != line)
                        continue;
                    tile.OffElement();
                    _calls++;
                    _last = tile;
                    return Wait.Seconds(_pause);
                }
                _inLine = false;
                _c++;
            }

            if (_last != null)
                _m.ShowClearPoints(_last, _calls);
            _ending = true;
            return Wait.Seconds(0.15f);
        }

        private Wait? End()
        {
            _m.EndClearing(_pairs, _calls);
            _last = null;
            _tiles = [];
            Walking = false;
            return null;
        }
    }

    private Effects.ScorePops? _scorePops;

    /// <summary>"+N" over the clear's last cell: every light of the clear carries the same combo value.</summary>
    private void ShowClearPoints(TileScript last, int lights)
    {
        _scorePops ??= FindObjectOfType<Effects.ScorePops>();
        int value = combo[0] && combo[1] ? 3 : combo[0] ? 2 : 1;
        _scorePops?.Show(last.Owner.WorldPosition, lights * value);
    }

    /// <summary>
    /// Lowers the combo flags, also for a walk cut short, and owes the lights the walk sent rather than the pairs
    /// its line test counted: every cell it reached sends one light, the cells it never reached send none.
    /// </summary>
    private void EndClearing(int pairs, int calls)
    {
        combo[0] = false;
        combo[1] = false;
        controlSave[0] += calls - pairs;
        clearsWalking--;
    }

    /// <summary>A freed cell will send its light when its fade ends.</summary>
    internal void LightWaiting() => lightsWaiting++;

    internal void LightSent() => lightsWaiting--;

    /// <summary>A freed cell was destroyed before its light was sent: that light is owed no more.</summary>
    internal void LightsLost(int count)
    {
        lightsWaiting -= count;
        controlSave[0] -= count;
    }

    /// <summary>
    /// Every light the open clears owe has landed and none is still to come; closes the run. True when lights
    /// landed, so the clear is complete and saved.
    /// </summary>
    private bool ClearComplete()
    {
        if (!clearOpen || ClearRunning || controlSave[1] != controlSave[0] + lightsCarried)
            return false;
        clearOpen = false;
        lightsCarried = 0;
        return controlSave[1] >= 1;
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
