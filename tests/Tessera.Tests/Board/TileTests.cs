/*
 * Checks how one board cell reacts to being occupied, previewed and cleared, and how that shows in
 * the counters the manager keeps for its lines. The tests take a cell from a settled harness, set
 * the manager's colour or the cell's marks by hand, call the cell's method, then read both cell
 * and manager. Changes that come with an animation arrive only as the harness steps, so they are
 * checked before and after stepping.
 */
using Tessera.Board;
using Tessera.Tests.Game;

namespace Tessera.Tests.Board;

public sealed class TileTests
{
    private static GameHarness Block() => new GameHarness(mode: BoardModes.Block).Settled();

    [Fact]
    public void A_cell_on_two_full_lines_is_freed_by_the_second_clear_only()
    {
        var game = Block();
        var m = game.Manager;
        int flashes = 0;
        m.FlashCreated = _ => flashes++;
        var cell = m.allTiles[0];
        m.color = 2;
        cell.ActionTile();
        // Two marks stand for two full lines crossing at this cell. An OffElement call uses up one
        // mark, the higher index first, and the call that uses the last one frees the cell and
        // lowers its counters.
        cell.readyOff[0] = true;
        cell.readyOff[1] = true;
        cell.runTile.ActiveSelf = true;

        cell.OffElement();
        Assert.True(cell.isActiveTile);
        Assert.Equal(new[] { true, false, false }, cell.readyOff);
        Assert.True(cell.actionTile.ActiveSelf);
        Assert.True(cell.runTile.ActiveSelf);
        Assert.Equal(1, flashes);
        Assert.Equal(1, m.rowsTest[0]);

        cell.OffElement();
        Assert.False(cell.isActiveTile);
        Assert.Equal(0, m.rowsTest[0]);
        Assert.Equal(0, m.columsTest[0]);
        Assert.Equal("OffActionTile", cell.actionTile.Animator!.Current?.Name);
        Assert.Equal(1, flashes);

        // The cell already counts as free, but its pictures stay for 14 more steps; the 15th hides
        // both and brings the second flash.
        game.Step(14);
        Assert.True(cell.actionTile.ActiveSelf);
        game.Step();
        Assert.False(cell.actionTile.ActiveSelf);
        Assert.False(cell.runTile.ActiveSelf);
        Assert.Equal(2, flashes);
    }

    [Fact]
    public void Occupying_an_occupied_cell_counts_nothing_but_recolours_and_reports()
    {
        var game = Block();
        var m = game.Manager;
        // Cell 13 lies in row 1, column 3 (1 * 10 + 3); both counters must still read 1 after the
        // second call.
        var cell = m.allTiles[13];
        m.color = 1;
        cell.ActionTile();
        int reports = m.countActionTile;
        m.color = 4;

        cell.OnElement();

        Assert.True(cell.isActiveTile);
        Assert.Equal(1, m.rowsTest[1]);
        Assert.Equal(1, m.columsTest[3]);
        Assert.Equal(4, cell.color);
        Assert.Equal(m.tileColor[4], cell.actionTile.Image!.Tint);
        Assert.Equal(reports + 1, m.countActionTile);
    }

    [Fact]
    public void A_restore_keeps_the_saved_colour()
    {
        var game = Block();
        var m = game.Manager;
        var cell = m.allTiles[5];
        // While loadGame is set, the cell's own colour 4 wins over the manager's 1.
        m.loadGame = true;
        m.color = 1;
        cell.color = 4;

        cell.OnElement();

        Assert.Equal(4, cell.color);
        Assert.Equal(m.tileColor[4], cell.actionTile.Image!.Tint);
    }

    [Fact]
    public void Ready_shows_the_piece_colour_and_otherwise_the_free_colour_even_when_occupied()
    {
        var game = Block();
        var m = game.Manager;
        var cell = m.allTiles[7];
        m.color = 3;
        cell.readyOn = true;
        cell.ReadyTile();
        Assert.Equal(m.tileColor[3], cell.Owner.Image!.Tint);

        cell.ActionTile();
        Assert.False(cell.readyOn);
        Assert.Equal(TileScript.freeTileColor, cell.Owner.Image!.Tint);
        cell.ReadyTile();
        Assert.Equal(new Tessera.Engine.Rgba8(255, 255, 255, 50), cell.Owner.Image!.Tint);
    }

    [Fact]
    public void Clearing_without_a_mark_only_flashes()
    {
        var game = Block();
        var m = game.Manager;
        int flashes = 0;
        m.FlashCreated = _ => flashes++;
        var cell = m.allTiles[42];
        cell.ActionTile();

        // No readyOff mark is set, so the cell stays occupied and row 4 keeps its count.
        cell.OffElement();

        Assert.True(cell.isActiveTile);
        Assert.Equal(1, flashes);
        Assert.Equal(1, m.rowsTest[4]);
    }

    [Theory]
    [InlineData(BoardModes.Hex, 45)]
    [InlineData(BoardModes.Triangle, 169)]
    [InlineData(BoardModes.Shape, 60)]
    [InlineData(BoardModes.Rhombus, 40)]
    public void Occupying_and_freeing_moves_every_counter_of_the_cell(int mode, int number)
    {
        var game = new GameHarness(mode: mode).Settled();
        var m = game.Manager;
        var cell = m.allTiles[number];
        // A board that lacks a line family has an empty array for it; reading 0 there keeps the
        // four slots comparable.
        int[] Counters() =>
        [
            m.rowsTest.Length > 0 ? m.rowsTest[cell.numberRow] : 0,
            m.columsTest.Length > 0 ? m.columsTest[cell.numberCol] : 0,
            m.leftTest.Length > 0 ? m.leftTest[cell.numberLeft] : 0,
            m.rightTest.Length > 0 ? m.rightTest[cell.numberRight] : 0,
        ];
        var before = Counters();
        cell.ActionTile();
        var during = Counters();
        cell.readyOff[0] = true;
        cell.OffElement();

        int families = 0;
        for (int f = 0; f < 4; f++)
        {
            // No slot may rise by more than one, so the sum really counts line families: a cell
            // counted twice in one family cannot pass as two.
            Assert.InRange(during[f] - before[f], 0, 1);
            families += during[f] - before[f];
        }
        Assert.Equal(mode is BoardModes.Hex or BoardModes.Triangle ? 3 : 2, families);
        Assert.Equal(before, Counters());
    }
}
