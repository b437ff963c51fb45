using Tessera.Board;
using Tessera.Flow;

namespace Tessera.Pieces;

/// <summary>Reads the fields of a shape of one mode's list, whichever record type that mode uses.</summary>
public readonly struct ShapeListView
{
    private readonly IReadOnlyList<IShapeRecord> _shapes;

    public ShapeListView(GameManager manager, int mode)
    {
        _shapes = mode switch
        {
            BoardModes.Block => manager.BlockShapesList,
            BoardModes.Hex => manager.HexShapesList,
            BoardModes.Triangle => manager.TriangleShapesList,
            BoardModes.Shape => manager.ShapeShapesList,
            _ => manager.RhombusShapesList,
        };
    }

    public int Count => _shapes.Count;

    public int CountRow(int shape) => _shapes[shape].Rows;

    /// <summary>Elements in every row; 0 for the rhombus, whose rows follow from its size.</summary>
    public int CountColumn(int shape) => _shapes[shape].Columns;

    public int CountDisableElem(int shape) => _shapes[shape].CountDisableElem;

    public int[] DisableElem(int shape) => _shapes[shape].DisableElem;

    /// <summary>The turn of the whole piece; the triangle and jigsaw pieces never turn as a whole.</summary>
    public int Revers(int shape) => _shapes[shape].Revers;

    /// <summary>Horizontal centring in element steps; the square pieces centre from their grid.</summary>
    public float CenterX(int shape) => _shapes[shape].CenterX;

    public float CenterY(int shape) => _shapes[shape].CenterY;
}
