/*
 * Holds piece shapes for the five boards as plain mutable data, and lets shared code read them
 * without knowing which board they belong to. Each record maps its own public fields to
 * IShapeRecord through explicit members, which are reachable only through a reference of the
 * interface type. The getters compute nothing and store nothing, so a changed field shows at the
 * next read. Where a geometry has no field for a question, its getter answers with a constant 0.
 * ShapesOf is the entry by mode number.
 */
using Tessera.Pieces;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    // Shape records of the five modes: a grid of elements in the mode's geometry, minus removed elements. Their
    // field names are those of the shape lists; each answers the common questions through IShapeRecord.

    public sealed class BlockShapes : IShapeRecord
    {
        public int countRow;
        public int countColumn;
        /// <summary>
        /// Kept beside the array, not derived from its length, so whoever fills a record sets both.
        /// </summary>
        public int countDisableElem;
        public int[] disableElem = [];
        public int revers;

        int IShapeRecord.Rows => countRow;
        int IShapeRecord.Columns => countColumn;
        int IShapeRecord.CountDisableElem => countDisableElem;
        /// <summary>
        /// Hands out the record's own array, not a copy: a write through the interface changes the
        /// shape itself.
        /// </summary>
        int[] IShapeRecord.DisableElem => disableElem;
        int IShapeRecord.Revers => revers;
        /// <summary>
        /// Block records store no centre, so both coordinates read 0.
        /// </summary>
        float IShapeRecord.CenterX => 0f;
        float IShapeRecord.CenterY => 0f;
    }

    public sealed class HexShapes : IShapeRecord
    {
        public int countRow;
        public int countColumn;
        public int countDisableElem;
        public int[] disableElem = [];
        public int revers;
        public float centerFigure;

        int IShapeRecord.Rows => countRow;
        int IShapeRecord.Columns => countColumn;
        int IShapeRecord.CountDisableElem => countDisableElem;
        int[] IShapeRecord.DisableElem => disableElem;
        int IShapeRecord.Revers => revers;
        /// <summary>
        /// The single stored centre value is the X coordinate; Y stays 0.
        /// </summary>
        float IShapeRecord.CenterX => centerFigure;
        float IShapeRecord.CenterY => 0f;
    }

    public sealed class TriangleShapes : IShapeRecord
    {
        public int countRow;
        public int countColumn;
        public int countDisableElem;
        public int[] disableElem = [];
        public float centerFigureX;
        public float centerFigureY;

        int IShapeRecord.Rows => countRow;
        int IShapeRecord.Columns => countColumn;
        int IShapeRecord.CountDisableElem => countDisableElem;
        int[] IShapeRecord.DisableElem => disableElem;
        /// <summary>
        /// No such field in this record, so readers get 0.
        /// </summary>
        int IShapeRecord.Revers => 0;
        float IShapeRecord.CenterX => centerFigureX;
        float IShapeRecord.CenterY => centerFigureY;
    }

    public sealed class ShapeShapes : IShapeRecord
    {
        public int countRow;
        public int countColumn;
        public int countDisableElem;
        public int[] disableElem = [];
        public float centerFigureX;
        public float centerFigureY;

        int IShapeRecord.Rows => countRow;
        int IShapeRecord.Columns => countColumn;
        int IShapeRecord.CountDisableElem => countDisableElem;
        int[] IShapeRecord.DisableElem => disableElem;
        int IShapeRecord.Revers => 0;
        float IShapeRecord.CenterX => centerFigureX;
        float IShapeRecord.CenterY => centerFigureY;
    }

    public sealed class RhombusShapes : IShapeRecord
    {
        public int sizeRhombus;
        public int countDisableElem;
        public int[] disableElem = [];
        public int revers;
        public float centerFigureX;
        public float centerFigureY;

        /// <summary>
        /// One size describes the whole grid: a sizeRhombus of 3 reads as Rows 3 and Columns 0, so
        /// Rows times Columns is no cell count here.
        /// </summary>
        int IShapeRecord.Rows => sizeRhombus;
        int IShapeRecord.Columns => 0;
        int IShapeRecord.CountDisableElem => countDisableElem;
        int[] IShapeRecord.DisableElem => disableElem;
        int IShapeRecord.Revers => revers;
        float IShapeRecord.CenterX => centerFigureX;
        float IShapeRecord.CenterY => centerFigureY;
    }
}

public sealed partial class GameManager
{
    /// <summary>
    /// Makes a new view over this manager at each call; the mode is passed on unchecked.
    /// </summary>
    public Tessera.Pieces.ShapeListView ShapesOf(int mode) => new(this, mode);
}
