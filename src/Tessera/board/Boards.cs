/*
 * Builds one immutable-by-convention table of board facts when the type is first used, and answers
 * lookups from it by array position. The private helpers produce the row and line lengths, which
 * the BoardFacts constructor sums into the cell count and uses when it derives the clearing order.
 * Callers share the same BoardFacts instances, so a change to an array they expose would reach
 * every user of that board.
 */
using Tessera.Lines;

namespace Tessera.Board;

/// <summary>The facts of the five boards, by game mode.</summary>
public static class Boards
{
    /// <summary>
    /// Entries must stand in the order of the BoardModes constants, because Of indexes by position
    /// and does not check Mode. Within an entry, lineLengths[i] belongs to families[i], so the two
    /// lists must be reordered together.
    /// </summary>
    private static readonly BoardFacts[] All =
    [
        new(BoardModes.Block, "Block", size: 10,
            rowLengths: Repeat(10, 10),
            LineIndexing.Grid,
            families: [LineFamily.Row, LineFamily.Column],
            lineLengths: [Repeat(10, 10), Repeat(10, 10)],
            clearingPasses: [[LineFamily.Row], [LineFamily.Column]],
            clearStep: 0.2f, shapeList: "block", shapeCount: 29,
            new SquareGeometry(),
            new CellContact(1f, 0.38f)),
        new(BoardModes.Hex, "Hex", size: 6,
            rowLengths: Diamond(6, 11),
            LineIndexing.Hexagon,
            families: [LineFamily.Left, LineFamily.Row, LineFamily.Right],
            lineLengths: [Diamond(6, 11), Diamond(6, 11), Diamond(6, 11)],
            clearingPasses: [[LineFamily.Left, LineFamily.Row, LineFamily.Right]],
            clearStep: 0.2f, shapeList: "hex", shapeCount: 20,
            new HexGeometry(),
            new CellContact(5f, 1.5f)),
        new(BoardModes.Triangle, "Triangle", size: 10,
            rowLengths: Repeat(10, 17),
            LineIndexing.Triangle,
            families: [LineFamily.Right, LineFamily.Left, LineFamily.Column],
            lineLengths: [TriangleDiagonals(), TriangleDiagonals(), Repeat(17, 10)],
            clearingPasses: [[LineFamily.Right, LineFamily.Left], [LineFamily.Column]],
            clearStep: 0.15f, shapeList: "triangle", shapeCount: 20,
            new TriangleGeometry(),
            new CellContact(3f, 1f, OffsetDivisor: -5.4f)),
        new(BoardModes.Shape, "Shape", size: 11,
            rowLengths: Repeat(11, 11),
            LineIndexing.Grid,
            families: [LineFamily.Row, LineFamily.Column],
            lineLengths: [Repeat(11, 11), Repeat(11, 11)],
            clearingPasses: [[LineFamily.Row], [LineFamily.Column]],
            clearStep: 0.2f, shapeList: "shape", shapeCount: 24,
            new JigsawGeometry(),
            new CellContact(3f, 1f)),
        new(BoardModes.Rhombus, "Rhombus", size: 9,
            rowLengths: Diamond(1, 9),
            LineIndexing.Hexagon,
            families: [LineFamily.Right, LineFamily.Left],
            lineLengths: [Repeat(9, 9), Repeat(9, 9)],
            clearingPasses: [[LineFamily.Right], [LineFamily.Left]],
            clearStep: 0.2f, shapeList: "rhombus", shapeCount: 27,
            new RhombusGeometry(),
            new CellContact(5f, 0.9f)),
    ];

    /// <summary>The board of a game mode.</summary>
    public static BoardFacts Of(int mode) => All[mode];

    /// <summary>
    /// The length comes first, then the count: the triangle board's Repeat(10, 17) is 17 rows of
    /// 10, and its Repeat(17, 10) is 10 columns of 17, both covering 170 cells.
    /// </summary>
    private static int[] Repeat(int length, int count)
    {
        var lengths = new int[count];
        Array.Fill(lengths, length);
        return lengths;
    }

    /// <summary>Lengths growing by one from <paramref name="edge"/> to <paramref name="middle"/> and back.</summary>
    private static int[] Diamond(int edge, int middle)
    {
        // Needs edge <= middle; a larger edge makes the array size negative and throws.
        int steps = middle - edge;
        var lengths = new int[2 * steps + 1];
        // For Diamond(6, 11), steps is 5 and there are 11 entries: i = 0 gives 11 - 5 = 6, i = 5
        // gives 11, and i = 10 gives 6 again, 91 cells in all.
        for (int i = 0; i < lengths.Length; i++)
            lengths[i] = middle - Math.Abs(steps - i);
        return lengths;
    }

    /// <summary>Both diagonal families of the triangle board; the one-cell diagonals at either end are never full.</summary>
    private static int[] TriangleDiagonals() => [1, 5, 9, 13, 17, 20, 20, 20, 20, 17, 13, 9, 5, 1];
}
