namespace Tessera.Board;

/// <summary>
/// The measures of a laid-out board, shared by its cells and the pieces dealt for it: the base cell size, the
/// step between neighbouring cells, the square board's gap (elsewhere the step ratios) and the board's margins.
/// </summary>
public readonly record struct CellGrid(
    float SizeElement,
    float RatioX,
    float RatioY,
    float SizeElementX,
    float SizeElementY,
    float OffsetX,
    float OffsetY);
