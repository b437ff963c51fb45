/*
 * Lays out the jigsaw board and its pieces by handing cell and element placement to
 * TriangleGeometry, keeping only its own measures and the quarter turns of alternate cells.
 */
using System.Numerics;

namespace Tessera.Board;

/// <summary>Interlocking cells in rows and columns, every other cell turned a quarter so their tabs meet.</summary>
public sealed class JigsawGeometry : BoardGeometry
{
    public override CellGrid Measure(float w, float h, int size)
    {
        int n = size;
        float sizeElement = w / n * 1.25f;
        const float ratio = 0.73f;
        float sx = sizeElement * ratio;
        float sy = sizeElement * ratio;
        // With w 900 and size 9 the base size is 125, the step 91.25 and the margin 3.9375;
        // GridCentre adds a full step before the first centre.
        return new CellGrid(sizeElement, ratio, ratio, sx, sy, (w - n * sx) / 20f, (h - n * sy) / 20f);
    }

    public override Vector2 CellCentre(in CellGrid g, int size, int r, int c) => TriangleGeometry.GridCentre(g, r, c);

    public override float? CellTurn(int number, int r, int c, out bool reversed)
    {
        reversed = number % 2 == 1;
        return reversed ? 90f : 0f;
    }

    public override bool TwoOrientations => true;

    public override void PlaceElements(in CellGrid g, float w, float h, in PieceGrid piece, Span<Vector2> centres) =>
        TriangleGeometry.PlaceGrid(g, w, h, piece, centres);

    public override void OrientElements(in PieceGrid piece, Span<float?> turns, Span<bool> reversed)
    {
        // The toggle runs on across row ends, so odd indexes get the turn and even ones keep the
        // values the caller passed in.
        bool toggle = false;
        for (int e = 0; e < turns.Length; e++)
        {
            if (toggle)
            {
                turns[e] = 90f;
                reversed[e] = true;
                toggle = false;
            }
            else
            {
                toggle = true;
            }
        }
    }
}
