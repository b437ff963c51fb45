namespace Tessera.Lines;

/// <summary>How a board's cells, listed row by row, are numbered onto its lines.</summary>
public enum LineIndexing
{
    /// <summary>Row and column are the cell's row and its place in the row.</summary>
    Grid,

    /// <summary>Rows grow to the middle row and shrink after it; the diagonals count from the board's left and right edges.</summary>
    Hexagon,

    /// <summary>Rows of alternating triangles: columns are places in the row, each diagonal pairs two triangles per row.</summary>
    Triangle,
}
