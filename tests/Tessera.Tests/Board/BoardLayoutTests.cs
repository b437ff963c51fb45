/*
 * Compares built boards with a reference layout read from a JSON fixture, and checks how cells are
 * shared out among lines. Measured lengths are divided by the board's width over 1000, which
 * brings them to the fixture's scale before Near compares them. The line test counts cells per
 * index and expects the manager's counters to match in number and stand at zero. The last test
 * builds a second board in the same game and expects nothing of the first to remain in its count
 * or numbering.
 */
using System.Text.Json;
using Tessera.Board;
using Tessera.Tests.Game;

namespace Tessera.Tests.Board;

/// <summary>
/// Every cell of every board against the independently computed layout of a 1000 by 1000 board. Every length of
/// the layout is proportional to the container's side, so the scene's board is compared at its own scale.
/// </summary>
public sealed class BoardLayoutTests
{
    /// <summary>
    /// In units of the 1000-wide reference, since values are scaled before the comparison: on a
    /// board 500 wide it allows just under 0.0005 scene units.
    /// </summary>
    private const double Tolerance = 1e-3;

    /// <summary>
    /// Parsed once and shared by every case; the tests only read it.
    /// </summary>
    private static readonly JsonElement Fixture = LoadFixture();

    private static JsonElement LoadFixture()
    {
        // Read from beside the test binaries, so the fixture has to be copied to the output folder
        // or the type fails to initialise.
        var path = Path.Combine(AppContext.BaseDirectory, "fixtures", "board-layout.json");
        // Clone gives an element that does not depend on the lifetime of its JsonDocument.
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
    }

    /// <summary>
    /// These numbers also index the fixture's "modes" array, so the array must keep the same order
    /// as the board modes.
    /// </summary>
    public static TheoryData<int> Modes => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Cells_match_the_reference_layout(int mode)
    {
        var game = new GameHarness(mode: mode);
        game.Step();
        var expected = Fixture.GetProperty("modes")[mode];
        var board = game.Game.Board;

        Assert.Equal(expected.GetProperty("countTile").GetInt32(), board.countTile);
        // With a width of 500 this is 0.5, so a measured length of 50 is compared as 100.
        float k0 = board.Owner.Width / 1000f;
        // The gap of the square board is a length; elsewhere the ratios are factors.
        float ratioScale = mode == BoardModes.Block ? k0 : 1f;
        Near(expected, "sizeElement", board.sizeElement / k0);
        Near(expected, "ratioX", board.ratioX / ratioScale);
        Near(expected, "ratioY", board.ratioY / ratioScale);
        Near(expected, "sizeElementX", board.sizeElementX / k0);
        Near(expected, "sizeElementY", board.sizeElementY / k0);
        Near(expected, "offsetX", board.offsetX / k0);
        Near(expected, "offsetY", board.offsetY / k0);

        var tiles = game.Manager.allTiles;
        Assert.Equal(board.countTile, tiles.Length);
        // One factor scales both axes below, which holds only while the board is square.
        Assert.Equal(board.Owner.Width, board.Owner.Height);
        float k = board.Owner.Width / 1000f;
        foreach (var cell in expected.GetProperty("cells").EnumerateArray())
        {
            // The fixture's own number picks the tile, so its cells may come in any order, but
            // allTiles must be indexed by numberTile.
            int i = cell.GetProperty("numberTile").GetInt32();
            var tile = tiles[i];
            var o = tile.Owner;
            string at = $"mode {mode} cell {i}";
            Assert.True(i == tile.numberTile, at);
            Near(cell, "x", o.LocalPosition.X / k, at);
            Near(cell, "y", o.LocalPosition.Y / k, at);
            Near(cell, "width", o.Width / k, at);
            Near(cell, "height", o.Height / k, at);
            // Turn and reversTile do not grow with the board, so they are compared unscaled and
            // exactly.
            Assert.True(cell.GetProperty("turn").GetDouble() == o.Turn, $"{at}: turn {o.Turn}");
            Assert.True(cell.GetProperty("reversTile").GetBoolean() == tile.reversTile, $"{at}: reversTile");
            Line(cell, "numberRow", tile.numberRow, at);
            Line(cell, "numberCol", tile.numberCol, at);
            Line(cell, "numberLeft", tile.numberLeft, at);
            Line(cell, "numberRight", tile.numberRight, at);
            // The contact circle is scaled like the cell; its offset is stored as an array, x
            // first and then y.
            Near(cell, "contactRadius", o.Contact!.Radius / k, at);
            var offset = cell.GetProperty("contactOffset");
            Assert.True(Math.Abs(offset[0].GetDouble() - o.Contact.Offset.X / k) < Tolerance, at);
            Assert.True(Math.Abs(offset[1].GetDouble() - o.Contact.Offset.Y / k) < Tolerance, at);
        }
    }

    /// <summary>Cells counted per line index give exactly each family's line lengths.</summary>
    [Theory]
    [InlineData(0, "row", new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 })]
    [InlineData(0, "col", new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 })]
    [InlineData(1, "row", new[] { 6, 7, 8, 9, 10, 11, 10, 9, 8, 7, 6 })]
    [InlineData(1, "left", new[] { 6, 7, 8, 9, 10, 11, 10, 9, 8, 7, 6 })]
    [InlineData(1, "right", new[] { 6, 7, 8, 9, 10, 11, 10, 9, 8, 7, 6 })]
    [InlineData(2, "col", new[] { 17, 17, 17, 17, 17, 17, 17, 17, 17, 17 })]
    [InlineData(2, "left", new[] { 1, 5, 9, 13, 17, 20, 20, 20, 20, 17, 13, 9, 5, 1 })]
    [InlineData(2, "right", new[] { 1, 5, 9, 13, 17, 20, 20, 20, 20, 17, 13, 9, 5, 1 })]
    [InlineData(3, "row", new[] { 11, 11, 11, 11, 11, 11, 11, 11, 11, 11, 11 })]
    [InlineData(3, "col", new[] { 11, 11, 11, 11, 11, 11, 11, 11, 11, 11, 11 })]
    [InlineData(4, "left", new[] { 9, 9, 9, 9, 9, 9, 9, 9, 9 })]
    [InlineData(4, "right", new[] { 9, 9, 9, 9, 9, 9, 9, 9, 9 })]
    public void Line_lengths_per_family(int mode, string family, int[] lengths)
    {
        var game = new GameHarness(mode: mode);
        game.Step();
        // Sized from the expected lengths, so a cell with an index beyond them throws. The lengths
        // of each family add up to the whole board: 91 for mode 1, and 170 for mode 2 whether
        // counted by col, left or right.
        var counts = new int[lengths.Length];
        foreach (var tile in game.Manager.allTiles)
        {
            int index = family switch
            {
                "row" => tile.numberRow,
                "col" => tile.numberCol,
                "left" => tile.numberLeft,
                _ => tile.numberRight,
            };
            counts[index]++;
        }
        Assert.Equal(lengths, counts);

        var m = game.Manager;
        // One counter per line of the family, all zero because no piece has been placed yet.
        int[] counters = family switch
        {
            "row" => m.rowsTest,
            "col" => m.columsTest,
            "left" => m.leftTest,
            _ => m.rightTest,
        };
        Assert.Equal(lengths.Length, counters.Length);
        Assert.All(counters, c => Assert.Equal(0, c));
    }

    [Fact]
    public void A_rebuilt_board_counts_its_own_cells()
    {
        var game = new GameHarness(mode: 1).Settled();
        Assert.Equal(91, game.Game.Board.countTile);
        // The order matters: the old tiles are destroyed and a step runs, then the mode is
        // switched before CreationTiles builds for it. countTile is zeroed first, so the 81
        // expected below, 9 lines of 9, counts the new cells alone and not the 91 of the first
        // board.
        foreach (var tile in game.Manager.allTiles)
            game.Scene.Destroy(tile.Owner);
        game.Step();
        game.Manager.gameMode = BoardModes.Rhombus;
        game.Game.Board.countTile = 0;
        game.Game.Board.CreationTiles();
        Assert.Equal(81, game.Game.Board.countTile);
        Assert.Equal(81, game.Manager.allTiles.Length);
        // Numbering has to restart at 0 and match each tile's place in the array.
        for (int i = 0; i < 81; i++)
            Assert.Equal(i, game.Manager.allTiles[i].numberTile);
    }

    /// <summary>
    /// A name missing from the fixture throws, and a NaN measurement fails, because its comparison
    /// with the tolerance is false.
    /// </summary>
    private static void Near(JsonElement e, string name, float actual, string at = "")
    {
        double want = e.GetProperty(name).GetDouble();
        Assert.True(Math.Abs(want - actual) < Tolerance, $"{at} {name}: expected {want}, got {actual}");
    }

    /// <summary>
    /// A line number the fixture leaves out is skipped rather than failed, so a cell is checked
    /// only for the families its fixture entry lists.
    /// </summary>
    private static void Line(JsonElement cell, string name, int actual, string at)
    {
        if (cell.TryGetProperty(name, out var v))
            Assert.True(v.GetInt32() == actual, $"{at} {name}: expected {v.GetInt32()}, got {actual}");
    }
}
