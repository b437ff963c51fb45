namespace Tessera.Board;

/// <summary>The five board kinds, indexed by game mode.</summary>
public static class BoardModes
{
    public const int Block = 0;
    public const int Hex = 1;
    public const int Triangle = 2;
    public const int Shape = 3;
    public const int Rhombus = 4;
    public const int Count = 5;

    public static readonly string[] Names = ["Block", "Hex", "Triangle", "Shape", "Rhombus"];

    /// <summary>The size parameter of each board.</summary>
    public static readonly int[] SizeGameZone = [10, 6, 10, 11, 9];

    public static readonly int[] CellCount = [100, 91, 170, 121, 81];

    public static int RowCount(int mode) => mode switch
    {
        Block => 10,
        Hex => 11,
        Triangle => 17,
        Shape => 11,
        _ => 17,
    };

    /// <summary>Cells in a row, top to bottom.</summary>
    public static int RowLength(int mode, int row) => mode switch
    {
        Block => 10,
        Hex => row <= 5 ? 6 + row : 16 - row,
        Triangle => 10,
        Shape => 11,
        _ => row <= 8 ? row + 1 : 17 - row,
    };
}
