using System.Numerics;

namespace Tessera.Board;

/// <summary>A hexagon of hexagonal cells: rows grow by one to the middle row and shrink after it, each shifted half a step.</summary>
public sealed class HexGeometry : BoardGeometry
{
    public override CellGrid Measure(float w, float h, int size)
    {
        int n = size;
        float sizeElement = w * 0.125f * 8.1f / (2 * n - 1);
        const float ratioX = 0.95f;
        const float ratioY = 0.82f;
        float sx = sizeElement * ratioX;
        float sy = sizeElement * ratioY;
        return new CellGrid(sizeElement, ratioX, ratioY, sx, sy, (w - (2 * n - 1) * sx) * 0.5f, (h - (2 * n - 1) * sy) * 0.5f);
    }

    public override Vector2 CellCentre(in CellGrid g, int size, int r, int c) => StaggeredCentre(g, size, r, c);

    /// <summary>Rows that grow to the middle row and shrink after it, each half a step in from the row beside it nearer the middle.</summary>
    internal static Vector2 StaggeredCentre(in CellGrid g, int size, int r, int c)
    {
        float sx = g.SizeElementX;
        float sy = g.SizeElementY;
        float shift = r <= size - 1 ? (size - r) * 0.5f : (r - size + 2) * 0.5f;
        return new Vector2(g.OffsetX + sx * c + sx * shift, -(g.OffsetY + 0.5f * sy + sy * r));
    }

    /// <summary>Each row of a hexagonal piece holds one element more than the row above.</summary>
    public override int ElementCount(int rows, int columns) => rows * columns + rows * (rows - 1) / 2;

    public override void PlaceElements(in CellGrid g, float w, float h, in PieceGrid piece, Span<Vector2> centres)
    {
        float sX = g.SizeElementX;
        float sY = g.SizeElementY;
        int r = piece.Rows;
        int k = piece.Columns;
        float offsetX = (w - sX * piece.CenterX) / 2f;
        float offsetY = (h - sY * r) / 2f;
        int number = 0;
        for (int i = 0; i < r; i++)
            for (int m = 0; m < k + i; m++)
                centres[number++] = new Vector2(offsetX + sX * m + sX * (k - i) / 2f, -sY / 2f - sY * i - offsetY);
    }

    public override bool PiecesTurn => true;
}
