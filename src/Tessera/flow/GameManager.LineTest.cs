using Tessera.Board;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>Lengths of the triangle board's diagonals; the one-cell diagonals at both ends are never full.</summary>
    private static readonly int[] TriangleDiagonalLengths = [1, 5, 9, 13, 17, 20, 20, 20, 20, 17, 13, 9, 5, 1];

    public enum LineFamily
    {
        Row,
        Column,
        Left,
        Right,
    }

    private static readonly LineFamily[][] Families =
    [
        [LineFamily.Row, LineFamily.Column],
        [LineFamily.Left, LineFamily.Row, LineFamily.Right],
        [LineFamily.Right, LineFamily.Left, LineFamily.Column],
        [LineFamily.Row, LineFamily.Column],
        [LineFamily.Right, LineFamily.Left],
    ];

    /// <summary>The line families of a mode; the array is shared, so callers only read it.</summary>
    public static LineFamily[] FamiliesOf(int mode) => Families[mode];

    /// <summary>Cells a line holds when full; the triangle board's one-cell diagonals are never full.</summary>
    public static int LineLength(int mode, LineFamily family, int index)
    {
        int n = BoardModes.SizeGameZone[mode];
        return mode switch
        {
            BoardModes.Hex => n + Math.Min(index, 2 * n - 2 - index),
            BoardModes.Triangle when family == LineFamily.Column => n + 7,
            BoardModes.Triangle => TriangleDiagonalLengths[index] >= 2 ? TriangleDiagonalLengths[index] : int.MaxValue,
            _ => n,
        };
    }

    /// <summary>Marks the cells of every full line, counts the (cell, line) pairs and saves when nothing is full.</summary>
    public void TestElements()
    {
        controlSave[0] = 0;
        int n = sizeGameZone;
        switch (gameMode)
        {
            case BoardModes.Block:
            case BoardModes.Shape:
                for (int i = 0; i < n; i++)
                {
                    if (rowsTest[i] == n) { testLine = i; TestRow(); }
                    if (columsTest[i] == n) { testLine = i; TestCol(); }
                }
                break;
            case BoardModes.Hex:
                for (int i = 0; i <= 2 * n - 2; i++)
                {
                    int length = n + Math.Min(i, 2 * n - 2 - i);
                    if (leftTest[i] == length) { testLine = i; TestLeft(); }
                    if (rowsTest[i] == length) { testLine = i; TestRow(); }
                    if (rightTest[i] == length) { testLine = i; TestRight(); }
                }
                break;
            case BoardModes.Triangle:
                for (int i = 0; i < TriangleDiagonalLengths.Length; i++)
                {
                    int length = TriangleDiagonalLengths[i];
                    if (length >= 2 && rightTest[i] == length) { testLine = i; TestRight(); }
                    if (length >= 2 && leftTest[i] == length) { testLine = i; TestLeft(); }
                }
                for (int j = 0; j < n; j++)
                {
                    if (columsTest[j] == n + 7) { testLine = j; TestCol(); }
                }
                break;
            default:
                for (int i = 0; i < n; i++)
                {
                    if (rightTest[i] == n) { testLine = i; TestRight(); }
                    if (leftTest[i] == n) { testLine = i; TestLeft(); }
                }
                break;
        }

        if (controlSave[0] == 0 && !loadGame)
            SaveGame();

        StartClearing();
    }

    private void TestRow() => MarkLine(LineFamily.Row);
    private void TestCol() => MarkLine(LineFamily.Column);
    private void TestLeft() => MarkLine(LineFamily.Left);
    private void TestRight() => MarkLine(LineFamily.Right);

    private void MarkLine(LineFamily family)
    {
        int count = autoGridGameZone.countTile;
        for (int k = 0; k < count; k++)
        {
            var tile = allTiles[k];
            if (LineIndexOf(tile, family) != testLine)
                continue;
            sun.ActiveSelf = true;
            tile.runTile.ActiveSelf = true;
            controlSave[0]++;
            var marks = tile.readyOff;
            if (!marks[0] && !marks[1] && !marks[2])
            {
                marks[0] = true;
            }
            else if (marks[0] && !marks[1] && !marks[2])
            {
                marks[1] = true;
                combo[0] = true;
            }
            else if (marks[0] && marks[1] && !marks[2])
            {
                marks[2] = true;
                combo[1] = true;
            }
        }
    }

    /// <summary>Starts the clearing of the marked cells; the clearing order belongs to the clearing sequence.</summary>
    partial void StartClearing();
}
