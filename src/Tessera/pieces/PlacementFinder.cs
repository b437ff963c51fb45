using System.Numerics;
using Tessera.Board;
using Tessera.Flow;
using Tessera.Lines;

namespace Tessera.Pieces;

/// <summary>
/// Finds where a waiting piece fits: a canvas point for the piece's pivot at full size such that every remaining
/// element lies on the centre of a free cell of its own orientation. Used by the built-in player.
/// </summary>
public sealed class PlacementFinder
{
    // Room for the largest piece from the start, so no press grows them.
    private const int ElementRoom = 64;
    private readonly List<Vector2> _offsets = new(ElementRoom);
    private readonly List<bool> _orientations = new(ElementRoom);
    private readonly List<int> _elementNumbers = new(ElementRoom);
    private Vector2[] _cellCentres = [];
    private readonly List<int> _covered = new(ElementRoom);
    private int[] _grid = [];
    private Vector2 _gridOrigin;
    private int _gridWidth;
    private int _gridHeight;
    private TileScript[]? _placedFor;

    /// <summary>Tolerance, in canvas units, for an element to count as on a cell centre.</summary>
    public float Tolerance { get; set; } = 2f;

    /// <summary>
    /// The fit that fills the most: every line it completes counts most, then how full the lines it touches
    /// already are, so the player keeps clearing rather than filling the board at random.
    /// </summary>
    public bool TryFindBest(GameManager manager, FigureZoneScript piece, out Vector2 pivot, out int value)
    {
        pivot = default;
        value = int.MinValue;
        var tiles = manager.allTiles;
        if (tiles.Length == 0 || !CollectOffsets(piece))
            return false;
        PlaceCells(tiles);
        var families = GameManager.FamiliesOf(manager.gameMode);
        bool found = false;
        for (int c = 0; c < tiles.Length; c++)
        {
            var anchor = tiles[c];
            if (anchor.isActiveTile || anchor.reversTile != _orientations[0])
                continue;
            var candidate = _cellCentres[c] - _offsets[0];
            if (!Fits(tiles, candidate))
                continue;
            int v = Value(manager, tiles, families);
            if (!found || v > value)
            {
                found = true;
                value = v;
                pivot = candidate;
            }
        }
        return found;
    }

    private int Value(GameManager manager, TileScript[] tiles, LineFamily[] families)
    {
        int value = 0;
        int mode = manager.gameMode;
        for (int e = 0; e < _covered.Count; e++)
        {
            var tile = tiles[_covered[e]];
            foreach (var family in families)
            {
                int line = GameManager.LineIndexOf(tile, family);
                int after = manager.CounterOf(family, line);
                for (int o = 0; o < _covered.Count; o++)
                {
                    if (GameManager.LineIndexOf(tiles[_covered[o]], family) == line)
                        after++;
                }
                value += after;
                if (after == GameManager.LineLength(mode, family, line))
                    value += 1000;
            }
        }
        return value;
    }

    /// <summary>Cell centres, and a grid of squares that tells which cell lies in each; built once per board.</summary>
    private void PlaceCells(TileScript[] tiles)
    {
        if (ReferenceEquals(tiles, _placedFor))
            return;
        _placedFor = tiles;
        if (_cellCentres.Length != tiles.Length)
            _cellCentres = new Vector2[tiles.Length];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < tiles.Length; i++)
        {
            var c = tiles[i].Owner.WorldPosition;
            _cellCentres[i] = c;
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        _gridOrigin = min - new Vector2(2 * GridStep);
        _gridWidth = (int)MathF.Ceiling((max.X - _gridOrigin.X) / GridStep) + 3;
        _gridHeight = (int)MathF.Ceiling((max.Y - _gridOrigin.Y) / GridStep) + 3;
        // A board built again (a new game, a switch) reuses the grid when it is large enough.
        int squares = _gridWidth * _gridHeight;
        if (_grid.Length < squares)
            _grid = new int[squares];
        Array.Fill(_grid, -1, 0, squares);
        for (int i = 0; i < tiles.Length; i++)
        {
            var (gx, gy) = Square(_cellCentres[i]);
            _grid[gy * _gridWidth + gx] = i;
        }
    }

    private const float GridStep = 8f;

    private (int X, int Y) Square(Vector2 p) =>
        ((int)MathF.Floor((p.X - _gridOrigin.X) / GridStep), (int)MathF.Floor((p.Y - _gridOrigin.Y) / GridStep));

    private int CellIn(int gx, int gy) =>
        (uint)gx < (uint)_gridWidth && (uint)gy < (uint)_gridHeight ? _grid[gy * _gridWidth + gx] : -1;

    /// <summary>The cell whose centre lies within the tolerance of a point, or -1.</summary>
    private int CellAt(Vector2 at)
    {
        float tol2 = Tolerance * Tolerance;
        var (gx, gy) = Square(at);
        // Nearly always the cell is in the point's own square; the neighbours only matter near a square's edge.
        int own = CellIn(gx, gy);
        if (own >= 0 && Vector2.DistanceSquared(_cellCentres[own], at) <= tol2)
            return own;
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                int i = CellIn(gx + dx, gy + dy);
                if ((dx != 0 || dy != 0) && i >= 0 && Vector2.DistanceSquared(_cellCentres[i], at) <= tol2)
                    return i;
            }
        }
        return -1;
    }

    /// <summary>The board's cells, placed, and the piece's element offsets collected; false when there is nothing to try.</summary>
    private bool Ready(GameManager manager, FigureZoneScript piece, out TileScript[] tiles)
    {
        tiles = manager.allTiles;
        if (tiles.Length == 0 || !CollectOffsets(piece))
            return false;
        PlaceCells(tiles);
        return true;
    }

    /// <summary>Whether the piece fits with its first element on cell <paramref name="c"/> (free, of that element's orientation); the pivot it would take.</summary>
    private bool FitsAnchoredAt(TileScript[] tiles, int c, out Vector2 candidate)
    {
        var anchor = tiles[c];
        candidate = _cellCentres[c] - _offsets[0];
        return !anchor.isActiveTile && anchor.reversTile == _orientations[0] && Fits(tiles, candidate);
    }

    /// <summary>Tries the board's cells in order from <paramref name="firstCell"/>, wrapping; returns the pivot point of the first fit.</summary>
    public bool TryFind(GameManager manager, FigureZoneScript piece, int firstCell, out Vector2 pivot, out int anchorCell)
    {
        pivot = default;
        anchorCell = -1;
        if (!Ready(manager, piece, out var tiles))
            return false;

        for (int t = 0; t < tiles.Length; t++)
        {
            int c = (firstCell + t) % tiles.Length;
            if (FitsAnchoredAt(tiles, c, out var candidate))
            {
                pivot = candidate;
                anchorCell = c;
                return true;
            }
        }
        return false;
    }

    /// <summary>The fit whose first element's cell lies nearest a point (the board's middle, for a piece the keyboard picks up).</summary>
    public bool TryFindNearest(GameManager manager, FigureZoneScript piece, Vector2 point, out Vector2 pivot, out int anchorCell)
    {
        pivot = default;
        anchorCell = -1;
        if (!Ready(manager, piece, out var tiles))
            return false;
        float best = float.MaxValue;
        for (int c = 0; c < tiles.Length; c++)
        {
            float distance = Vector2.DistanceSquared(_cellCentres[c], point);
            if (distance >= best)
                continue;
            if (FitsAnchoredAt(tiles, c, out var candidate))
            {
                best = distance;
                pivot = candidate;
                anchorCell = c;
            }
        }
        return anchorCell >= 0;
    }

    /// <summary>The piece's first shown element: its centre relative to the pivot at full size, and its orientation.</summary>
    public bool TryAnchor(FigureZoneScript piece, out Vector2 offset, out bool turned)
    {
        offset = default;
        turned = false;
        if (!CollectOffsets(piece))
            return false;
        offset = _offsets[0];
        turned = _orientations[0];
        return true;
    }

    /// <summary>
    /// The fit of a piece held over it: the cell nearest to the first remaining element (no farther than
    /// <paramref name="reach"/>) anchors it, so a piece over a spot is caught by that spot's fit alone and a piece
    /// over a taken or turned cell by none. The cell each remaining element would take goes to
    /// <paramref name="cellByElement"/> by element number (-1 for removed elements).
    /// </summary>
    public bool TryFindUnder(GameManager manager, FigureZoneScript piece, Vector2 pivot, float reach, int[] cellByElement)
    {
        var tiles = manager.allTiles;
        if (tiles.Length == 0 || !CollectOffsets(piece))
            return false;
        PlaceCells(tiles);
        var at = pivot + _offsets[0];
        float best = reach * reach;
        int nearest = -1;
        // Ties go to the lower cell number, so one place is always caught by one fit.
        for (int c = 0; c < tiles.Length; c++)
        {
            float d = Vector2.DistanceSquared(_cellCentres[c], at);
            if (d < best || (d == best && nearest < 0))
            {
                best = d;
                nearest = c;
            }
        }
        if (nearest < 0)
            return false;
        var anchor = tiles[nearest];
        if (anchor.isActiveTile || anchor.reversTile != _orientations[0] || !Fits(tiles, _cellCentres[nearest] - _offsets[0]))
            return false;
        Array.Fill(cellByElement, -1);
        for (int e = 0; e < _covered.Count; e++)
        {
            int number = _elementNumbers[e];
            if ((uint)number < (uint)cellByElement.Length)
                cellByElement[number] = _covered[e];
        }
        return true;
    }

    /// <summary>Element centres relative to the piece's pivot as they will be at full size.</summary>
    private bool CollectOffsets(FigureZoneScript piece)
    {
        _offsets.Clear();
        _orientations.Clear();
        _elementNumbers.Clear();
        var owner = piece.Owner;
        float scale = owner.LocalScale.X;
        if (scale <= 0f)
            return false;
        var pivot = owner.WorldPosition;
        var elements = piece.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            if (!element.Owner.ActiveSelf)
                continue;
            _offsets.Add((element.Owner.WorldPosition - pivot) / scale);
            _orientations.Add(element.reversTile);
            _elementNumbers.Add(element.numberElement);
        }
        return _offsets.Count > 0;
    }

    /// <summary>Whether the piece, its first element on a cell, lies wholly over cells of its elements' orientations, taken or free.</summary>
    public bool LiesOnBoard(GameManager manager, FigureZoneScript piece, int anchorCell)
    {
        var tiles = manager.allTiles;
        if (tiles.Length == 0 || (uint)anchorCell >= (uint)tiles.Length || !CollectOffsets(piece))
            return false;
        PlaceCells(tiles);
        var candidate = _cellCentres[anchorCell] - _offsets[0];
        for (int e = 0; e < _offsets.Count; e++)
        {
            int i = CellAt(candidate + _offsets[e]);
            if (i < 0 || tiles[i].reversTile != _orientations[e])
                return false;
        }
        return true;
    }

    private bool Fits(TileScript[] tiles, Vector2 candidate)
    {
        _covered.Clear();
        for (int e = 0; e < _offsets.Count; e++)
        {
            int i = CellAt(candidate + _offsets[e]);
            if (i < 0)
                return false;
            var tile = tiles[i];
            if (tile.isActiveTile || tile.reversTile != _orientations[e])
                return false;
            _covered.Add(i);
        }
        return true;
    }
}
