using System.Numerics;
using Tessera.Board;

namespace Tessera.Pieces;

/// <summary>
/// The board's cell centres at full size and a grid of squares telling which cell lies in each, shared by every
/// placement finder of a game: made once per board as it deals, so neither the built-in player's first choice nor
/// a player's first drag makes it mid-play, and made again after the board moves (a new arrangement).
/// </summary>
public sealed class CellCentres
{
    private const float Step = 8f;

    private Vector2[] _centres = [];
    private int[] _grid = [];
    private Vector2 _origin;
    private int _width;
    private int _height;
    private TileScript[]? _placedFor;

    /// <summary>Cell <paramref name="cell"/>'s centre, as placed.</summary>
    public Vector2 Centre(int cell) => _centres[cell];

    /// <summary>Places the cells of <paramref name="tiles"/>, unless they are placed already.</summary>
    public void Place(TileScript[] tiles)
    {
        if (ReferenceEquals(tiles, _placedFor))
            return;
        _placedFor = tiles;
        if (_centres.Length != tiles.Length)
            _centres = new Vector2[tiles.Length];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < tiles.Length; i++)
        {
            var c = tiles[i].Owner.WorldPosition;
            _centres[i] = c;
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        _origin = min - new Vector2(2 * Step);
        _width = (int)MathF.Ceiling((max.X - _origin.X) / Step) + 3;
        _height = (int)MathF.Ceiling((max.Y - _origin.Y) / Step) + 3;
        // A board built again (a new game, a switch) reuses the grid when it is large enough.
        int squares = _width * _height;
        if (_grid.Length < squares)
            _grid = new int[squares];
        Array.Fill(_grid, -1, 0, squares);
        for (int i = 0; i < tiles.Length; i++)
        {
            var (gx, gy) = Square(_centres[i]);
            _grid[gy * _width + gx] = i;
        }
    }

    /// <summary>The board moved (a new arrangement): the cells are placed again at their next use.</summary>
    public void Forget() => _placedFor = null;

    /// <summary>The cell whose centre lies within <paramref name="tolerance"/> of a point, or -1.</summary>
    public int CellAt(Vector2 at, float tolerance)
    {
        float tol2 = tolerance * tolerance;
        var (gx, gy) = Square(at);
        // Nearly always the cell is in the point's own square; the neighbours only matter near a square's edge.
        int own = CellIn(gx, gy);
        if (own >= 0 && Vector2.DistanceSquared(_centres[own], at) <= tol2)
            return own;
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                int i = CellIn(gx + dx, gy + dy);
                if ((dx != 0 || dy != 0) && i >= 0 && Vector2.DistanceSquared(_centres[i], at) <= tol2)
                    return i;
            }
        }
        return -1;
    }

    private (int X, int Y) Square(Vector2 p) =>
        ((int)MathF.Floor((p.X - _origin.X) / Step), (int)MathF.Floor((p.Y - _origin.Y) / Step));

    private int CellIn(int gx, int gy) =>
        (uint)gx < (uint)_width && (uint)gy < (uint)_height ? _grid[gy * _width + gx] : -1;
}
