namespace Tessera.Flow;

public sealed partial class GameManager
{
    // Shape records of the five modes: a grid of elements in the mode's geometry, minus removed elements.

    public sealed class BlockShapes
    {
        public int countRow;
        public int countColumn;
        public int countDisableElem;
        public int[] disableElem = [];
        public int revers;
    }

    public sealed class HexShapes
    {
        public int countRow;
        public int countColumn;
        public int countDisableElem;
        public int[] disableElem = [];
        public int revers;
        public float centerFigure;
    }

    public sealed class TriangleShapes
    {
        public int countRow;
        public int countColumn;
        public int countDisableElem;
        public int[] disableElem = [];
        public float centerFigureX;
        public float centerFigureY;
    }

    public sealed class ShapeShapes
    {
        public int countRow;
        public int countColumn;
        public int countDisableElem;
        public int[] disableElem = [];
        public float centerFigureX;
        public float centerFigureY;
    }

    public sealed class RhombusShapes
    {
        public int sizeRhombus;
        public int countDisableElem;
        public int[] disableElem = [];
        public int revers;
        public float centerFigureX;
        public float centerFigureY;
    }
}

public sealed partial class GameManager
{
    public Tessera.Pieces.ShapeListView ShapesOf(int mode) => new(this, mode);
}
