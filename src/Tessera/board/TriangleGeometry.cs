using System.Numerics;

namespace Tessera.Board;

/// <summary>Rows of triangles pointing up and down in turn, each row starting with the other kind than the row above.</summary>
public sealed class TriangleGeometry : BoardGeometry
{
    public override CellGrid Measure(float w, float h, int size)
    {
        int n = size;
        float sizeElement = w / n * 0.9f;
        const float ratioX = 1.05f;
        const float ratioY = 0.57f;
        float sx = sizeElement * ratioX;
        float sy = sizeElement * ratioY;
        return new CellGrid(sizeElement, ratioX, ratioY, sx, sy, sizeElement / -5f, (h - (n + 5) * sy) / 3f);
    }

    public override Vector2 CellCentre(in CellGrid g, int size, int r, int c) => GridCentre(g, r, c);

    public override float? CellTurn(int number, int r, int c, out bool reversed)
    {
        reversed = (r + c) % 2 == 1;
        return reversed ? 90f : 270f;
    }

    public override bool TwoOrientations => true;

    public override void PlaceElements(in CellGrid g, float w, float h, in PieceGrid piece, Span<Vector2> centres) =>
        PlaceGrid(g, w, h, piece, centres);

    public override void OrientElements(in PieceGrid piece, Span<float?> turns, Span<bool> reversed)
    {
        bool toggle = false;
        for (int i = 0; i < piece.Rows; i++)
        {
            for (int j = 0; j < piece.Columns; j++)
            {
                int e = i * piece.Columns + j;
                if (toggle)
                {
                    turns[e] = 90f;
                    reversed[e] = true;
                    toggle = false;
                }
                else
                {
                    turns[e] = 270f;
                    toggle = true;
                }
            }
            toggle = !toggle;
        }
    }

    /// <summary>Cell centres one step apart from a margin of one step, for the triangle and jigsaw boards.</summary>
    internal static Vector2 GridCentre(in CellGrid g, int r, int c) =>
        new(g.OffsetX + g.SizeElementX * (c + 1), -(g.OffsetY + g.SizeElementY * (r + 1)));

    /// <summary>A piece grid of the triangle and jigsaw boards, centred in its slot by the shape's centring.</summary>
    internal static void PlaceGrid(in CellGrid g, float w, float h, in PieceGrid piece, Span<Vector2> centres)
    {
        float sX = g.SizeElementX;
        float sY = g.SizeElementY;
        float offsetX = (w - sX * piece.CenterX) / 2f;
        float offsetY = (h - sY * piece.CenterY) / 2f;
        int number = 0;
        for (int i = 0; i < piece.Rows; i++)
            for (int j = 0; j < piece.Columns; j++)
                centres[number++] = new Vector2(offsetX + sX + sX * j, -sY - sY * i - offsetY);
    }
}
