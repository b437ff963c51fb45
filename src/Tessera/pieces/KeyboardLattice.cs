using System.Numerics;
using Tessera.Board;

namespace Tessera.Pieces;

/// <summary>
/// One arrow-key step of the keyboard's spot over a board: to the nearest cell of the held element's orientation
/// that lies within 46 degrees of the arrow. On the squares that is the next row or column; on the hexagons the
/// next cell of a row, or one of the two cells above or below; on triangles and jigsaw cells, where only every other
/// cell matches an element, the nearest matching one, which a row move takes zig-zag. Among equally near cells the
/// one nearest the line the moves started on wins, so repeated presses keep to a row or a column.
/// </summary>
public static class KeyboardLattice
{
    private static readonly float MinCosine = MathF.Cos(46f * MathF.PI / 180f);

    /// <param name="count">The board's cells are the first <paramref name="count"/> tiles.</param>
    /// <param name="direction">Unit vector of the arrow, y up.</param>
    /// <param name="line">
    /// A point of the line the moves keep to: its y for sideways moves, its x for up and down. A step moves the other
    /// coordinate to the new cell's, so a turn to the other axis starts a new line.
    /// </param>
    /// <param name="turned">The orientation a cell must have; null takes every cell.</param>
    /// <returns>The next cell, or -1 where the board ends.</returns>
    public static int Step(TileScript[] tiles, int count, int from, Vector2 direction, ref Vector2 line, bool? turned)
    {
        var origin = tiles[from].Owner.WorldPosition;
        bool sideways = MathF.Abs(direction.X) > MathF.Abs(direction.Y);
        int best = -1;
        float bestDistance = float.MaxValue;
        float bestOffLine = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            if (i == from || (turned is { } t && tiles[i].reversTile != t))
                continue;
            var centre = tiles[i].Owner.WorldPosition;
            var d = centre - origin;
            float distance = d.Length();
            if (distance < 1e-3f || Vector2.Dot(d, direction) < MinCosine * distance)
                continue;
            float offLine = sideways ? MathF.Abs(centre.Y - line.Y) : MathF.Abs(centre.X - line.X);
            // Distances within a hundredth of each other are the same lattice step.
            bool nearer = distance < bestDistance * 0.99f;
            bool asNear = !nearer && distance <= bestDistance * 1.01f;
            if (nearer || (asNear && offLine < bestOffLine - 1e-3f))
            {
                best = i;
                bestDistance = distance;
                bestOffLine = offLine;
            }
        }
        if (best >= 0)
        {
            var at = tiles[best].Owner.WorldPosition;
            if (sideways)
                line.X = at.X;
            else
                line.Y = at.Y;
        }
        return best;
    }

    /// <summary>The cell of an orientation nearest a point, or -1.</summary>
    public static int Nearest(TileScript[] tiles, int count, Vector2 point, bool? turned)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            if (turned is { } t && tiles[i].reversTile != t)
                continue;
            float distance = Vector2.DistanceSquared(tiles[i].Owner.WorldPosition, point);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }
        return best;
    }
}
