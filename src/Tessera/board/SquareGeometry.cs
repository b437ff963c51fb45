/*
 * Lays out square cells and pieces with a real gap between neighbours. Measure fixes the sizes
 * once, and the other methods read them back from the CellGrid, so all must agree that its ratio
 * fields hold the gap here. Rows run downwards, as negative y.
 */
using System.Numerics;

namespace Tessera.Board;

/// <summary>Square cells in rows and columns, with a gap of a 24th of the cell between them.</summary>
public sealed class SquareGeometry : BoardGeometry
{
    public override CellGrid Measure(float w, float h, int size)
    {
        int n = size;
        float sizeElement = w / n;
        float gap = sizeElement / 24f;
        float step = sizeElement * 0.9f;
        // With w 960 and size 10 the gap is 4 and the cell 86.4, so cells and nine gaps span 900
        // and the margin is 30.
        return new CellGrid(sizeElement, gap, gap, step, step,
            (w - n * step - (n - 1) * gap) * 0.5f,
            (h - n * step - (n - 1) * gap) * 0.5f);
    }

    public override Vector2 CellCentre(in CellGrid g, int size, int r, int c)
    {
        float sx = g.SizeElementX;
        float sy = g.SizeElementY;
        float gap = g.RatioX;
        return new Vector2(g.OffsetX + sx * c + 0.5f * sx + gap * c, -(g.OffsetY + sy * r + 0.5f * sy + gap * r));
    }

    /// <summary>
    /// SizeElementX leaves out the gap, so the distance between centres has to add it.
    /// </summary>
    public override Vector2 CellStep(in CellGrid g) => new(g.SizeElementX + g.RatioX, g.SizeElementY + g.RatioY);

    public override Vector2 DrawnSize(in CellGrid g) => new(g.SizeElementX, g.SizeElementY);

    public override void PlaceElements(in CellGrid g, float w, float h, in PieceGrid piece, Span<Vector2> centres)
    {
        float sX = g.SizeElementX;
        float sY = g.SizeElementY;
        float gX = g.RatioX;
        float gY = g.RatioY;
        int r = piece.Rows;
        int k = piece.Columns;
        float offsetX = (w - sX * k - gX * (k - 1)) / 2f;
        float offsetY = (h - sX * r - gY * (r - 1)) / 2f;
        // Centres are filled row by row, so the span needs room for Rows times Columns entries.
        int number = 0;
        for (int i = 0; i < r; i++)
            for (int j = 0; j < k; j++)
                centres[number++] = new Vector2(offsetX + sX * j + sX / 2f + gX * j, -sY * i - sY / 2f - gY * i - offsetY);
    }

    public override bool PiecesTurn => true;
}
