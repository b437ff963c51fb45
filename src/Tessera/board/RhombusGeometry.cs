using System.Numerics;

namespace Tessera.Board;

/// <summary>A rhombus of rhombic cells standing on a corner: rows grow by one to the middle row and shrink after it.</summary>
public sealed class RhombusGeometry : BoardGeometry
{
    public override CellGrid Measure(float w, float h, int size)
    {
        int n = size;
        float sizeElement = w / n * 1.1f;
        const float ratioX = 0.85f;
        const float ratioY = 0.52f;
        float sx = sizeElement * ratioX;
        float sy = sizeElement * ratioY;
        return new CellGrid(sizeElement, ratioX, ratioY, sx, sy, (w - n * sx) * 0.5f, (h - (2 * n - 1) * sy) * 0.5f);
    }

    public override Vector2 CellCentre(in CellGrid g, int size, int r, int c) => HexGeometry.StaggeredCentre(g, size, r, c);

    /// <summary>A rhombic piece of size r has rows of 1 to r elements and back.</summary>
    public override int ElementCount(int rows, int columns) => rows * rows;

    public override void PlaceElements(in CellGrid g, float w, float h, in PieceGrid piece, Span<Vector2> centres)
    {
        float sX = g.SizeElementX;
        float sY = g.SizeElementY;
        int r = piece.Rows;
        float offsetX = (w - sX * piece.CenterX) / 2f;
        float offsetY = (h - sY * piece.CenterY) / 2f;
        int number = 0;
        for (int i = 0; i <= 2 * r - 2; i++)
        {
            int length = i < r ? i + 1 : 2 * r - 1 - i;
            int shift = i < r ? r - i : i - r + 2;
            for (int m = 0; m < length; m++)
                centres[number++] = new Vector2(offsetX + sX * m + sX * shift / 2f, -sY / 2f - sY * i - offsetY);
        }
    }

    public override bool PiecesTurn => true;
}
