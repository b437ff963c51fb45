/*
 * Checks the table that Boards.Of returns against the parts of the program that rely on it. One
 * test steps a game on each board and compares the cells it built, its line counters and a newly
 * allocated save record with the table's figures. The other needs no game: it reads the table's
 * ClearingOrder and compares it with the lengths LineRules gives for the same board.
 */
using Tessera.Board;
using Tessera.Flow;
using Tessera.Lines;
using Tessera.Tests.Game;

namespace Tessera.Tests.Board;

/// <summary>Every board walked through its table of facts: the built board, its lines, its clearing order and its saved record agree with it.</summary>
public sealed class BoardFactsTests
{
    public static TheoryData<int> Modes => new() { BoardModes.Block, BoardModes.Hex, BoardModes.Triangle, BoardModes.Shape, BoardModes.Rhombus };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_built_board_and_its_record_follow_the_table(int mode)
    {
        var board = Boards.Of(mode);
        var game = new GameHarness(mode: mode);
        game.Step();
        var m = game.Manager;

        Assert.Equal(mode, board.Mode);
        Assert.Equal(board.CellCount, m.allTiles.Length);
        Assert.Equal(board.Size, m.sizeGameZone);

        foreach (var family in board.Families)
        {
            // Tallying built cells by line index tests two things at once: an index outside the
            // family's range throws here, and a cell put on the wrong line makes the tallies
            // differ from the table.
            var lengths = board.LineLengthsOf(family);
            var cells = new int[lengths.Length];
            foreach (var tile in m.allTiles)
                cells[LineRules.LineIndexOf(tile, family)]++;
            Assert.Equal(lengths.ToArray(), cells);
            Assert.Equal(lengths.Length, m.CountersOf(family).Length);
        }

        var record = new GameManager.Save();
        GameManager.AllocateRecord(record);
        Assert.Equal(board.CellCount, record.ActiveOf(mode).Length);
        Assert.Equal(board.CellCount, record.ColorOf(mode).Length);
        // Only a lower bound: a board may hold more shapes than ShapeCount, but not fewer.
        Assert.True(m.ShapesOf(mode).Count >= board.ShapeCount, $"{board.Name}: fewer shapes than are dealt");
    }

    /// <summary>The clearing order by its first and last lines; every line that can be full comes exactly once.</summary>
    [Theory]
    [InlineData(BoardModes.Block, "row 0, row 1, row 2", "col 8, col 9")]
    [InlineData(BoardModes.Hex, "left 0, row 0, right 0, left 1", "row 10, right 10")]
    [InlineData(BoardModes.Triangle, "right 1, left 1, right 2, left 2", "right 12, left 12, col 0", "col 9")]
    [InlineData(BoardModes.Shape, "row 0, row 1", "row 10, col 0", "col 10")]
    [InlineData(BoardModes.Rhombus, "right 0, right 1", "right 8, left 0", "left 8")]
    public void Lines_clear_in_the_board_order(int mode, params string[] runs)
    {
        var board = Boards.Of(mode);
        var order = board.ClearingOrder.Select(l => $"{Name(l.Family)} {l.Index}").ToList();
        // Joined into one string so that each run is matched as consecutive lines: the first run
        // must open the order and the last must close it.
        string joined = string.Join(", ", order);
        Assert.StartsWith(runs[0], joined);
        Assert.EndsWith(runs[^1], joined);
        foreach (var run in runs)
            Assert.Contains(run, joined);

        var fullable = new List<string>();
        foreach (var family in board.Families)
        {
            var lengths = board.LineLengthsOf(family);
            for (int i = 0; i < lengths.Length; i++)
            {
                if (LineRules.LineLength(board, family, i) != LineRules.NeverFull)
                    fullable.Add($"{Name(family)} {i}");
            }
        }
        // Both sides are sorted, so sequence plays no part here; a missing, repeated or never-full
        // line in the clearing order still fails.
        Assert.Equal(fullable.Order(), order.Order());
        Assert.All(board.ClearingOrder, l => Assert.Equal(LineRules.LineLength(board, l.Family, l.Index), l.Length));
    }

    /// <summary>
    /// Row, Column and Left are matched by name; any other family reads as "right".
    /// </summary>
    private static string Name(LineFamily family) => family switch
    {
        LineFamily.Row => "row",
        LineFamily.Column => "col",
        LineFamily.Left => "left",
        _ => "right",
    };
}
