using Tessera.Board;
using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Lines;

/// <summary>
/// One clearing walk's place, kept between its steps; made once and started again for later clears. Its place is
/// kept by hand rather than in an iterator so that a clear's frames allocate nothing (FrameAllocationTests holds it).
/// </summary>
internal sealed class ClearingWalk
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
        _pause = GameManager.ClearStep(_m.gameMode);
        Walking = true;
        return _routine.Restart();
    }

    private Wait? Step(int step)
    {
        if (step == 0)
        {
            _m.WalkStarted();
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
                if (LineRules.LineIndexOf(tile, family) != line)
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
        _m.WalkEnded();
        _m.ShowLedger();
        _last = null;
        _tiles = [];
        Walking = false;
        return null;
    }
}
