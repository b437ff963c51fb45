using Tessera.Board;
using Tessera.Flow;

namespace Tessera.Pieces;

/// <summary>Reads the fields of a shape of one mode's list, whichever record type that mode uses.</summary>
public readonly struct ShapeListView
{
    private readonly GameManager _manager;
    private readonly int _mode;

    public ShapeListView(GameManager manager, int mode)
    {
        _manager = manager;
        _mode = mode;
    }

    public int Count => _mode switch
    {
        BoardModes.Block => _manager.BlockShapesList.Count,
        BoardModes.Hex => _manager.HexShapesList.Count,
        BoardModes.Triangle => _manager.TriangleShapesList.Count,
        BoardModes.Shape => _manager.ShapeShapesList.Count,
        _ => _manager.RhombusShapesList.Count,
    };

    public int CountRow(int shape) => _mode switch
    {
        BoardModes.Block => _manager.BlockShapesList[shape].countRow,
        BoardModes.Hex => _manager.HexShapesList[shape].countRow,
        BoardModes.Triangle => _manager.TriangleShapesList[shape].countRow,
        BoardModes.Shape => _manager.ShapeShapesList[shape].countRow,
        _ => _manager.RhombusShapesList[shape].sizeRhombus,
    };

    /// <summary>Elements in every row; 0 for the rhombus, whose rows follow from its size.</summary>
    public int CountColumn(int shape) => _mode switch
    {
        BoardModes.Block => _manager.BlockShapesList[shape].countColumn,
        BoardModes.Hex => _manager.HexShapesList[shape].countColumn,
        BoardModes.Triangle => _manager.TriangleShapesList[shape].countColumn,
        BoardModes.Shape => _manager.ShapeShapesList[shape].countColumn,
        _ => 0,
    };

    public int CountDisableElem(int shape) => _mode switch
    {
        BoardModes.Block => _manager.BlockShapesList[shape].countDisableElem,
        BoardModes.Hex => _manager.HexShapesList[shape].countDisableElem,
        BoardModes.Triangle => _manager.TriangleShapesList[shape].countDisableElem,
        BoardModes.Shape => _manager.ShapeShapesList[shape].countDisableElem,
        _ => _manager.RhombusShapesList[shape].countDisableElem,
    };

    public int[] DisableElem(int shape) => _mode switch
    {
        BoardModes.Block => _manager.BlockShapesList[shape].disableElem,
        BoardModes.Hex => _manager.HexShapesList[shape].disableElem,
        BoardModes.Triangle => _manager.TriangleShapesList[shape].disableElem,
        BoardModes.Shape => _manager.ShapeShapesList[shape].disableElem,
        _ => _manager.RhombusShapesList[shape].disableElem,
    };

    /// <summary>The turn of the whole piece; the triangle and jigsaw pieces never turn as a whole.</summary>
    public int Revers(int shape) => _mode switch
    {
        BoardModes.Block => _manager.BlockShapesList[shape].revers,
        BoardModes.Hex => _manager.HexShapesList[shape].revers,
        BoardModes.Rhombus => _manager.RhombusShapesList[shape].revers,
        _ => 0,
    };

    /// <summary>Horizontal centring in element steps; the square pieces centre from their grid.</summary>
    public float CenterX(int shape) => _mode switch
    {
        BoardModes.Hex => _manager.HexShapesList[shape].centerFigure,
        BoardModes.Triangle => _manager.TriangleShapesList[shape].centerFigureX,
        BoardModes.Shape => _manager.ShapeShapesList[shape].centerFigureX,
        BoardModes.Rhombus => _manager.RhombusShapesList[shape].centerFigureX,
        _ => 0f,
    };

    public float CenterY(int shape) => _mode switch
    {
        BoardModes.Triangle => _manager.TriangleShapesList[shape].centerFigureY,
        BoardModes.Shape => _manager.ShapeShapesList[shape].centerFigureY,
        BoardModes.Rhombus => _manager.RhombusShapesList[shape].centerFigureY,
        _ => 0f,
    };
}
