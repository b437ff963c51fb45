/*
 * Plays clearings on the headless game and checks what they pay, when they save and in which order
 * cells go. DropLastCell sets up most of it: it settles a game, fills the chosen lines but one
 * cell and drops a single-cell piece there, so the clear starts as it does in play. Each test then
 * steps frames and reads the manager's score, its controlSave counters and the store, or records
 * through FlashCreated the frame or order in which lights appear.
 */
using Tessera.Board;
using Tessera.Flow;
using Tessera.Platform;
using Tessera.Tests.Game;

namespace Tessera.Tests.Lines;

/// <summary>Full lines made by a real drop: the points that reach the score, the save, the caption.</summary>
public sealed class ClearingTests
{
    /// <summary>
    /// Lists the cells of one line in board order; a family other than row, col or left is read as
    /// right.
    /// </summary>
    private static List<int> CellsOf(GameHarness game, string family, int index)
    {
        var cells = new List<int>();
        foreach (var t in game.Manager.allTiles)
        {
            int i = family switch
            {
                "row" => t.numberRow,
                "col" => t.numberCol,
                "left" => t.numberLeft,
                _ => t.numberRight,
            };
            if (i == index)
                cells.Add(t.numberTile);
        }
        return cells;
    }

    /// <summary>Fills the given lines but one cell, where a single-cell piece then lands through the pointer.</summary>
    internal static GameHarness DropLastCell(int mode, string[] lines, out int pairs, IGameRecords? records = null) =>
        DropLastCell(mode, lines, out pairs, out _, records);

    /// <summary>As above; <paramref name="cellCount"/> is how many cells the lines hold together.</summary>
    internal static GameHarness DropLastCell(int mode, string[] lines, out int pairs, out int cellCount, IGameRecords? records)
    {
        var game = new GameHarness(mode: mode, gameRecords: records).Settled();
        var cells = new SortedSet<int>();
        pairs = 0;
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            var lineCells = CellsOf(game, parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            // Pairs count a crossing cell once for each of its lines, while the set holds it once:
            // row 3 with column 5 gives 20 pairs but 19 cells.
            pairs += lineCells.Count;
            cells.UnionWith(lineCells);
        }
        var piece = game.PutPiece(0, game.SingleCellShape, color: 3);
        // The piece fits only a cell of its own orientation, so cells of the other one are passed
        // over below.
        bool orientation = piece.Elements[0].reversTile;
        // The last cell: where the lines cross if they do, else the last of the lines; of the piece's orientation.
        int last = -1;
        foreach (int c in cells)
        {
            if (game.Manager.allTiles[c].reversTile != orientation)
                continue;
            int on = 0;
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                if (CellsOf(game, parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)).Contains(c))
                    on++;
            }
            // The first cell that fits is taken, and a later one replaces it only where lines
            // cross; of several crossings the highest-numbered wins. Landing on a crossing
            // completes its lines with one drop.
            if (last < 0 || on > 1)
                last = c;
        }
        cellCount = cells.Count;
        cells.Remove(last);
        game.Occupy(cells);
        game.DropPiece(0, 0, last);
        return game;
    }

    [Theory]
    [InlineData(BoardModes.Block, new[] { "row 3" }, 10, 1)]
    [InlineData(BoardModes.Block, new[] { "row 2", "row 7" }, 20, 1)]
    [InlineData(BoardModes.Block, new[] { "row 3", "col 5" }, 40, 2)]
    [InlineData(BoardModes.Shape, new[] { "row 4", "col 6" }, 44, 2)]
    [InlineData(BoardModes.Hex, new[] { "row 0" }, 6, 1)]
    [InlineData(BoardModes.Hex, new[] { "row 5", "left 5", "right 5" }, 99, 3)]
    [InlineData(BoardModes.Triangle, new[] { "col 4" }, 17, 1)]
    [InlineData(BoardModes.Rhombus, new[] { "right 2", "left 6" }, 36, 2)]
    public void Points_reach_the_score_and_the_last_arrival_saves(int mode, string[] lines, int points, int value)
    {
        var game = DropLastCell(mode, lines, out int pairs);
        var m = game.Manager;
        var store = (MemoryStore)game.Store;

        Assert.Equal(pairs, m.controlSave[0]);
        Assert.Equal(points, pairs * value);
        Assert.Equal(value >= 2, m.combo[0]);
        Assert.Equal(value == 3, m.combo[1]);

        int score0 = m.score[mode];
        bool captionSeen = false;
        // Counted after the drop, so that only saves made while the lights arrive are compared.
        int savesBefore = store.SetsOf(GameManager.SaveGameKey);
        int arrivals = 0;
        for (int frame = 0; frame < 60 * 20 && arrivals < pairs; frame++)
        {
            int before = m.controlSave[1];
            game.Step();
            captionSeen |= m.comboText.Owner!.ActiveSelf;
            // The counter climbs with each arrival and returns to 0 at the last one, so a fall to
            // 0 is read as all pairs arrived. Looking only for a rise would miss the final light.
            if (m.controlSave[1] == 0 && before > 0 || m.controlSave[1] > before)
            {
                arrivals = m.controlSave[1] == 0 ? pairs : m.controlSave[1];
                if (arrivals == pairs)
                {
                    // The frame in which the last light arrived is the frame that saved.
                    Assert.Equal(0, m.controlSave[1]);
                    Assert.Equal(savesBefore + 1, store.SetsOf(GameManager.SaveGameKey));
                }
                else
                {
                    Assert.Equal(savesBefore, store.SetsOf(GameManager.SaveGameKey));
                }
            }
        }
        // Fails if the lights did not all arrive within the loop's 1200 frames.
        Assert.Equal(pairs, arrivals);
        Assert.Equal(score0 + points, m.score[mode]);
        Assert.Equal(value >= 2, captionSeen);
        Assert.Contains($"\"score\":[", game.StoredGame);
        var saved = new Tessera.Host.Storage.SystemTextJson().Read<GameManager.Save>(game.StoredGame!)!;
        Assert.Equal(score0 + points, saved.score[mode]);
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            foreach (int c in CellsOf(game, parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)))
                Assert.False(m.allTiles[c].isActiveTile);
        }
        if (value >= 2)
        {
            Assert.Equal(value == 3 ? "COMBO\nx3" : "COMBO\nx2", m.comboText.Text);
            // The caption still stands in the frame of the last arrival and is gone one frame
            // later.
            game.Step();
            Assert.False(m.comboText.Owner!.ActiveSelf);
        }
    }

    [Fact]
    public void A_score_near_the_top_of_the_range_stops_there_instead_of_wrapping()
    {
        var game = DropLastCell(BoardModes.Block, ["row 3"], out _);
        var m = game.Manager;
        // Set after the drop but before any light lands: the row pays 10 points and only 4 fit, so
        // the sum would pass the top of the range by 6.
        m.score[BoardModes.Block] = int.MaxValue - 4;

        game.Step(60 * 10);

        Assert.Equal(int.MaxValue, m.score[BoardModes.Block]);
        Assert.Equal(int.MaxValue, m.HighScoreOf(BoardModes.Block));
        var saved = new Tessera.Host.Storage.SystemTextJson().Read<GameManager.Save>(game.StoredGame!)!;
        Assert.True(SaveReader.IsWhole(saved));
        Assert.Equal(int.MaxValue, saved.hightScore[BoardModes.Block]);
    }

    [Fact]
    public void Block_row_and_column_clear_cell_by_cell_and_the_crossing_goes_with_the_column()
    {
        var game = DropLastCell(BoardModes.Block, ["row 3", "col 5"], out _);
        var m = game.Manager;
        var cleared = new List<(long frame, int cell)>();
        // Hooked up after the drop, in the same frame that start is read from, so the frames
        // recorded can be compared with offsets from start.
        m.FlashCreated = t => cleared.Add((game.Host.Clock.Frame, t.numberTile));
        long start = game.Host.Clock.Frame;

        game.Step(60 * 6);

        // Row 3 left to right, then column 5 top to bottom, a turn every 12 frames after the first 12. A cell
        // freed on its turn shows its light 15 frames later; cell 35, on both lines, shows one at once on its
        // first turn and is freed on its second.
        var expected = new List<(long frame, int cell)>();
        for (int k = 0; k < 10; k++)
        {
            int cell = 30 + k;
            // Cell 33 is freed on the fourth turn, at start + 48, and shows its light at start +
            // 63; cell 35 shows its first at start + 72.
            expected.Add((start + 12 + 12 * k + (cell == 35 ? 0 : 15), cell));
        }
        for (int k = 0; k < 10; k++)
            expected.Add((start + 12 + 12 * (10 + k) + 15, k * 10 + 5));
        // Both lists are sorted because the expected one is built in turn order, not in time
        // order: cell 35 at start + 72 comes before cell 34 at start + 75.
        Assert.Equal(expected.OrderBy(e => e.frame).ThenBy(e => e.cell), cleared.OrderBy(e => e.frame).ThenBy(e => e.cell));
        Assert.True(m.allTiles[35].isActiveTile == false);
    }

    [Fact]
    public void Triangle_clears_diagonals_before_columns_at_0_15_s_a_cell()
    {
        var game = DropLastCell(BoardModes.Triangle, ["col 0", "left 5"], out int pairs);
        var m = game.Manager;
        var turns = new List<(long frame, int cell)>();
        m.FlashCreated = t => turns.Add((game.Host.Clock.Frame, t.numberTile));

        game.Step(60 * 10);

        // One light for each pair: a cell on both lines shows one for each of them.
        Assert.Equal(pairs, turns.Count);
        var diagonal = CellsOf(game, "left", 5);
        var column = CellsOf(game, "col", 0);
        // Cells on both lines are left out here and below, since their lights belong to either
        // line and would blur where one ends and the other begins.
        int firstColumnOnly = turns.FindIndex(t => column.Contains(t.cell) && !diagonal.Contains(t.cell));
        int lastDiagonalOnly = turns.FindLastIndex(t => diagonal.Contains(t.cell) && !column.Contains(t.cell));
        Assert.True(lastDiagonalOnly < firstColumnOnly);
        // Nine frames at 60 a second are 0.15 s.
        Assert.Equal(9, turns[2].frame - turns[1].frame);
    }

    [Fact]
    public void Hex_clears_left_diagonal_row_and_right_diagonal_at_each_index()
    {
        // The lines are named in another order than they clear in, so the order checked below
        // comes from the game and not from this list.
        var game = DropLastCell(BoardModes.Hex, ["right 2", "row 2", "left 8"], out int pairs);
        var m = game.Manager;
        var turns = new List<int>();
        m.FlashCreated = t => turns.Add(t.numberTile);

        game.Step(60 * 12);

        Assert.Equal(pairs, turns.Count);
        // Index 2: row 2 then right diagonal 2; index 8: left diagonal 8.
        var row = CellsOf(game, "row", 2);
        var right = CellsOf(game, "right", 2);
        var left = CellsOf(game, "left", 8);
        int rowEnd = turns.FindLastIndex(c => row.Contains(c) && !right.Contains(c) && !left.Contains(c));
        int rightStart = turns.FindIndex(c => right.Contains(c) && !row.Contains(c) && !left.Contains(c));
        int leftStart = turns.FindIndex(c => left.Contains(c) && !row.Contains(c) && !right.Contains(c));
        Assert.True(rowEnd < rightStart);
        Assert.True(rightStart < leftStart);
    }

    [Fact]
    public void A_drop_during_a_running_clear_starts_a_second_one_beside_it()
    {
        var game = DropLastCell(BoardModes.Block, ["row 9"], out _);
        var m = game.Manager;
        // Long enough for the first row to have begun and not finished: with a turn every 12
        // frames, two of its ten have passed.
        game.Step(30);
        var piece = game.PutPiece(1, game.SingleCellShape, color: 5);
        var cells = CellsOf(game, "row", 0);
        game.Occupy(cells.Take(9));
        game.DropPiece(1, 0, cells[9]);

        // The second drop brings its own 10 pairs; the counter is not the sum of both clearings.
        Assert.Equal(10, m.controlSave[0]);
        game.Step(60 * 8);

        // Both clearings pay in full, 10 points each, though they overlapped.
        Assert.Equal(20, m.score[BoardModes.Block]);
        Assert.All(m.allTiles, t => Assert.False(t.isActiveTile));
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void A_clear_whose_board_is_taken_down_stops_without_touching_it()
    {
        var game = DropLastCell(BoardModes.Block, ["row 0", "row 1"], out _);
        var m = game.Manager;
        // Stops partway, as the ten turns of a single row already take 120 frames.
        game.Step(40);
        foreach (var t in m.allTiles)
            game.Scene.Destroy(t.Owner);
        // The running clear gets one frame with the old tiles destroyed and no new board yet, so
        // it meets that state as well as the new board.
        game.Step();
        m.gameMode = BoardModes.Hex;
        game.Game.Board.CreationTiles();
        var fresh = m.allTiles;

        game.Step(60 * 8);

        // The same array, with no cell filled and no light object on, shows that the old clear did
        // not act on the Hex board in the 480 frames after it was built.
        Assert.Same(fresh, m.allTiles);
        Assert.All(fresh, t => Assert.False(t.isActiveTile));
        Assert.All(fresh, t => Assert.False(t.runTile.ActiveSelf));
    }
}
