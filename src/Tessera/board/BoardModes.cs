namespace Tessera.Board;

/// <summary>The five board kinds, indexed by game mode; their facts are in <see cref="Boards"/>.</summary>
public static class BoardModes
{
    public const int Block = 0;
    public const int Hex = 1;
    public const int Triangle = 2;
    public const int Shape = 3;
    public const int Rhombus = 4;
    public const int Count = 5;

    public static readonly string[] Names = Each(b => b.Name);

    /// <summary>Cells of each board (read from the board table).</summary>
    public static readonly int[] CellCount = Each(b => b.CellCount);

    private static T[] Each<T>(Func<BoardFacts, T> fact)
    {
        var values = new T[Count];
        for (int mode = 0; mode < Count; mode++)
            values[mode] = fact(Boards.Of(mode));
        return values;
    }
}
