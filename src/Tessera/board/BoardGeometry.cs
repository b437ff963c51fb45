using System.Numerics;

namespace Tessera.Board;

/// <summary>
/// How one kind of board lays out its cells and the elements of its pieces: both in the same geometry, so an
/// element dropped over a cell lands on its centre. Positions have x right and y up from the container's top-left.
/// </summary>
public abstract class BoardGeometry
{
    /// <summary>The board's measures for a container of <paramref name="w"/> by <paramref name="h"/>.</summary>
    public abstract CellGrid Measure(float w, float h, int size);

    /// <summary>The centre of the cell at place <paramref name="c"/> of row <paramref name="r"/>.</summary>
    public abstract Vector2 CellCentre(in CellGrid g, int size, int r, int c);

    /// <summary>The turn of a board cell and whether it is of the reversed orientation; null keeps the template's turn.</summary>
    public virtual float? CellTurn(int number, int r, int c, out bool reversed)
    {
        reversed = false;
        return null;
    }

    /// <summary>The drawn size of a cell or element: the square board draws the step, the others the base size.</summary>
    public virtual Vector2 DrawnSize(in CellGrid g) => new(g.SizeElement, g.SizeElement);

    /// <summary>The step from one cell's centre to the next, across and down; the square board's gap included.</summary>
    public virtual Vector2 CellStep(in CellGrid g) => new(g.SizeElementX, g.SizeElementY);

    /// <summary>Cells come in two orientations, and an element only ever sits on a cell of its own.</summary>
    public virtual bool TwoOrientations => false;

    /// <summary>Elements of a piece grid of <paramref name="rows"/> by <paramref name="columns"/> before removals.</summary>
    public virtual int ElementCount(int rows, int columns) => rows * columns;

    /// <summary>The centres of a piece's elements by element number, its grid centred in a slot of <paramref name="w"/> by <paramref name="h"/>.</summary>
    public abstract void PlaceElements(in CellGrid g, float w, float h, in PieceGrid piece, Span<Vector2> centres);

    /// <summary>The turns of a piece's elements and their orientations; null keeps the template's turn.</summary>
    public virtual void OrientElements(in PieceGrid piece, Span<float?> turns, Span<bool> reversed)
    {
    }

    /// <summary>Whether a piece is turned as a whole by its shape's turn.</summary>
    public virtual bool PiecesTurn => false;
}

/// <summary>A shape's grid as the shape list gives it: rows, elements per row (0 for the rhombus) and centring in element steps.</summary>
public readonly record struct PieceGrid(int Rows, int Columns, float CenterX, float CenterY);
