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
    private readonly List<int> _covered = new(ElementRoom);
    private CellCentres _cells = null!;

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
        PlaceCells(manager, tiles);
        var families = GameManager.FamiliesOf(manager.gameMode);
        bool found = false;
        for (int c = 0; c < tiles.Length; c++)
        {
            var anchor = tiles[c];
            if (anchor.isActiveTile || anchor.reversTile != _orientations[0])
                continue;
            var candidate = _cells.Centre(c) - _offsets[0];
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

    /// <summary>The board's cells as the game's shared grid has them, placed if they are not yet.</summary>
    private void PlaceCells(GameManager manager, TileScript[] tiles)
    {
        _cells = manager.Cells;
        _cells.Place(tiles);
    }

    private int CellAt(Vector2 at) => _cells.CellAt(at, Tolerance);

    /// <summary>The board's cells, placed, and the piece's element offsets collected; false when there is nothing to try.</summary>
    private bool Ready(GameManager manager, FigureZoneScript piece, out TileScript[] tiles)
    {
        tiles = manager.allTiles;
        if (tiles.Length == 0 || !CollectOffsets(piece))
            return false;
        PlaceCells(manager, tiles);
        return true;
    }

    /// <summary>Whether the piece fits with its first element on cell <paramref name="c"/> (free, of that element's orientation); the pivot it would take.</summary>
    private bool FitsAnchoredAt(TileScript[] tiles, int c, out Vector2 candidate)
    {
        var anchor = tiles[c];
        candidate = _cells.Centre(c) - _offsets[0];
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
            float distance = Vector2.DistanceSquared(_cells.Centre(c), point);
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
        PlaceCells(manager, tiles);
        var at = pivot + _offsets[0];
        float best = reach * reach;
        int nearest = -1;
        // Ties go to the lower cell number, so one place is always caught by one fit.
        for (int c = 0; c < tiles.Length; c++)
        {
            float d = Vector2.DistanceSquared(_cells.Centre(c), at);
            if (d < best || (d == best && nearest < 0))
            {
                best = d;
                nearest = c;
            }
        }
        if (nearest < 0)
            return false;
        var anchor = tiles[nearest];
        if (anchor.isActiveTile || anchor.reversTile != _orientations[0] || !Fits(tiles, _cells.Centre(nearest) - _offsets[0]))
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
        PlaceCells(manager, tiles);
        var candidate = _cells.Centre(anchorCell) - _offsets[0];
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
