namespace Tessera.Lines;

/// <summary>One line of a board: its direction, its index among the lines of that direction, and the cells it holds when full.</summary>
public readonly record struct BoardLine(LineFamily Family, int Index, int Length);
