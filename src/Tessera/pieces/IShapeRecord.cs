namespace Tessera.Pieces;

/// <summary>What the game asks of a shape, whichever board's record type holds it.</summary>
public interface IShapeRecord
{
    /// <summary>Rows of the shape's grid; the rhombus's size.</summary>
    int Rows { get; }

    /// <summary>Elements in every row; 0 for the rhombus, whose rows follow from its size.</summary>
    int Columns { get; }

    int CountDisableElem { get; }

    /// <summary>Removed elements by number; only the first <see cref="CountDisableElem"/> count.</summary>
    int[] DisableElem { get; }

    /// <summary>The turn of the whole piece; the triangle and jigsaw pieces never turn as a whole.</summary>
    int Revers { get; }

    /// <summary>Horizontal centring in element steps; the square pieces centre from their grid.</summary>
    float CenterX { get; }

    float CenterY { get; }
}
