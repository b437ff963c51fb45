using System.Numerics;
using Tessera.Board;
using Tessera.Flow;

namespace Tessera.Pieces;

/// <summary>
/// Finds where a waiting piece fits: a canvas point for the piece's pivot at full size such that every remaining
/// element lies on the centre of a free cell of its own orientation. Used by the built-in player.
/// </summary>
public sealed class PlacementFinder
{
    private readonly List<Vector2> _offsets = new();
    private readonly List<bool> _orientations = new();

    /// <summary>Tolerance, in canvas units, for an element to count as on a cell centre.</summary>
    public float Tolerance { get; set; } = 2f;

    /// <summary>Tries the board's cells in order from <paramref name="firstCell"/>, wrapping; returns the pivot point of the first fit.</summary>
    public bool TryFind(GameManager manager, FigureZoneScript piece, int firstCell, out Vector2 pivot, out int anchorCell)
    {
        pivot = default;
        anchorCell = -1;
        var tiles = manager.allTiles;
        if (tiles.Length == 0 || !CollectOffsets(piece))
            return false;

        for (int t = 0; t < tiles.Length; t++)
        {
            int c = (firstCell + t) % tiles.Length;
            var anchor = tiles[c];
            if (anchor.isActiveTile || anchor.reversTile != _orientations[0])
                continue;
            var candidate = anchor.Owner.WorldPosition - _offsets[0];
            if (Fits(tiles, candidate))
            {
                pivot = candidate;
                anchorCell = c;
                return true;
            }
        }
        return false;
    }

    /// <summary>Element centres relative to the piece's pivot as they will be at full size.</summary>
    private bool CollectOffsets(FigureZoneScript piece)
    {
        _offsets.Clear();
        _orientations.Clear();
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
        }
        return _offsets.Count > 0;
    }

    private bool Fits(TileScript[] tiles, Vector2 candidate)
    {
        float tol2 = Tolerance * Tolerance;
        for (int e = 0; e < _offsets.Count; e++)
        {
            var at = candidate + _offsets[e];
            bool found = false;
            foreach (var tile in tiles)
            {
                if (Vector2.DistanceSquared(tile.Owner.WorldPosition, at) > tol2)
                    continue;
                found = !tile.isActiveTile && tile.reversTile == _orientations[e];
                break;
            }
            if (!found)
                return false;
        }
        return true;
    }
}
