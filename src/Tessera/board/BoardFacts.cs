using Tessera.Lines;

namespace Tessera.Board;

/// <summary>
/// The read-only facts of one board: its cells row by row, its lines, the order full lines clear in, its shape
/// list and the proportions of its cells. Everything that differs between the five boards is asked of here.
/// </summary>
public sealed class BoardFacts
{
    private readonly int[] _rowLengths;
    private readonly int[][] _lineLengths;

    public BoardFacts(
        int mode,
        string name,
        int size,
        int[] rowLengths,
        LineIndexing indexing,
        LineFamily[] families,
        int[][] lineLengths,
        LineFamily[][] clearingPasses,
        float clearStep,
        string shapeList,
        int shapeCount,
        BoardGeometry geometry,
        CellContact contact)
    {
        Mode = mode;
        Name = name;
        Size = size;
        _rowLengths = rowLengths;
        int cells = 0;
        foreach (int length in rowLengths)
            cells += length;
        CellCount = cells;
        Indexing = indexing;
        Families = families;
        _lineLengths = new int[Enum.GetValues<LineFamily>().Length][];
        for (int f = 0; f < _lineLengths.Length; f++)
            _lineLengths[f] = [];
        for (int f = 0; f < families.Length; f++)
            _lineLengths[(int)families[f]] = lineLengths[f];
        ClearingPasses = clearingPasses;
        ClearStep = clearStep;
        ShapeList = shapeList;
        ShapeCount = shapeCount;
        Geometry = geometry;
        Contact = contact;
        ClearingOrder = LineRules.ClearingOrder(this);
    }

    /// <summary>The game mode that shows this board.</summary>
    public int Mode { get; }

    public string Name { get; }

    /// <summary>The board's size parameter: the side of the squares and jigsaw, the hexagon's side, the triangle board's columns, the rhombus's diagonal.</summary>
    public int Size { get; }

    public int CellCount { get; }

    public int RowCount => _rowLengths.Length;

    /// <summary>Cells in a row, top to bottom.</summary>
    public int RowLength(int row) => _rowLengths[row];

    public LineIndexing Indexing { get; }

    /// <summary>The line families of the board; the array is shared, so callers only read it.</summary>
    public LineFamily[] Families { get; }

    /// <summary>Cells of each line of a family when full, by index; empty for a family the board does not have.</summary>
    public ReadOnlySpan<int> LineLengthsOf(LineFamily family) => _lineLengths[(int)family];

    /// <summary>Groups of families cleared one after the other; within a group, lines go index by index.</summary>
    public LineFamily[][] ClearingPasses { get; }

    /// <summary>Every line that can be full, in clearing order; shared, so callers only read it.</summary>
    public BoardLine[] ClearingOrder { get; }

    /// <summary>Seconds between two cleared cells.</summary>
    public float ClearStep { get; }

    /// <summary>The name of the board's list in the shape lists.</summary>
    public string ShapeList { get; }

    /// <summary>Shapes dealt; entries of the list beyond these are never dealt.</summary>
    public int ShapeCount { get; }

    /// <summary>How the board's cells and its pieces' elements are laid out.</summary>
    public BoardGeometry Geometry { get; }

    /// <summary>The contact circle of a board cell, and the offset of a piece element's circle.</summary>
    public CellContact Contact { get; }
}

/// <summary>A cell's contact circle as parts of its drawn width: radius width / divisor * factor, centre width / offset divisor below (0: at the centre).</summary>
public readonly record struct CellContact(float RadiusDivisor, float RadiusFactor, float OffsetDivisor = 0f)
{
    public float RadiusFor(float width) => width / RadiusDivisor * RadiusFactor;

    public float OffsetYFor(float width) => OffsetDivisor == 0f ? 0f : width / OffsetDivisor;
}
