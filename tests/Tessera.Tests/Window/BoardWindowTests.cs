using System.Numerics;
using SkiaSharp;
using Tessera.Board;
using Tessera.Host.Storage;
using Tessera.Tests.Desktop;
using Tessera.Tests.Game;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>The five boards and a clear, as the real window draws them.</summary>
public sealed class BoardWindowTests
{
    private readonly ITestOutputHelper _output;

    public BoardWindowTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int, string> BoardsInBothArrangements()
    {
        var data = new TheoryData<int, string>();
        // Both arrangements at the common desktop sizes, and the tall window of a phone held upright.
        foreach (var size in new[] { "540x960", "1080x1920", "1600x900", "1920x1080", "1280x800" })
        {
            for (int mode = 0; mode < 5; mode++)
                data.Add(mode, size);
        }
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(BoardsInBothArrangements))]
    public void Every_cell_is_drawn_where_the_layout_puts_it(int mode, string size)
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        var shot = WindowRun.Screenshot(60, "--size", size, "--mode", mode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var layout = new GameHarness(mode: mode);
        // Laid out as the window of that shape is.
        layout.Game.Arrange(Tessera.Content.Arrangement.For(shot.Width, shot.Height));
        layout.Step(60);
        var tiles = layout.Manager.allTiles;
        Assert.Equal(BoardModes.CellCount[mode], tiles.Length);

        // A free cell is white at alpha 50 over the night sky, so it is clearly lighter than the sky beside the board.
        int dim = 0;
        foreach (var tile in tiles)
        {
            var centre = tile.Owner.WorldPosition;
            var cell = shot.AtCanvas(centre);
            var sky = shot.AtCanvas(new Vector2(12f, centre.Y));
            if (Brightness(cell) < Brightness(sky) + 18)
            {
                dim++;
                _output.WriteLine($"cell {tile.numberTile} at {centre}: {cell} against the sky {sky}");
            }
        }
        Assert.Equal(0, dim);

        // Where the board container has no cell, the sky shows through.
        var container = layout.Game.Board.Owner;
        var corner = container.WorldPosition + new Vector2(-container.Width / 2f + 6f, container.Height / 2f - 6f);
        if (mode is BoardModes.Hex or BoardModes.Rhombus)
        {
            var empty = shot.AtCanvas(corner);
            var sky = shot.AtCanvas(new Vector2(12f, corner.Y));
            Assert.True(Math.Abs(Brightness(empty) - Brightness(sky)) < 14, $"the board's empty corner is {empty}, the sky {sky}");
        }
    }

    [WindowFact]
    public void A_restored_combo_clears_with_lights_and_its_caption()
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        using var data = new TempFolder();
        var folder = data.File("data");
        using (var store = new SqliteKeyValueStore(folder))
        {
            var game = new GameHarness(store, mode: BoardModes.Block).Settled();
            var cells = new List<int>();
            for (int i = 0; i < 10; i++)
            {
                cells.Add(30 + i);
                if (i != 3)
                    cells.Add(i * 10 + 5);
            }
            game.Occupy(cells, color: 4);
            game.Manager.SaveGame();
        }

        var shot = WindowRun.Screenshot(170, "--size", "540x960", "--data-dir", folder);

        // The caption "COMBO" over "x2" is warm and large over the board's middle.
        int warm = 0;
        for (int x = 300; x <= 780; x += 6)
        {
            for (int y = 1000; y <= 1260; y += 6)
            {
                var c = shot.AtCanvas(new Vector2(x, y));
                if (c.Red > 200 && c.Green > 140 && c.Blue < 120)
                    warm++;
            }
        }
        Assert.True(warm > 40, $"only {warm} warm caption pixels");

        // By then row 3 has gone cell by cell, while the foot of column 5 still waits its turn in its colour.
        var layout = new GameHarness(mode: BoardModes.Block);
        layout.Step();
        var cleared = shot.AtCanvas(layout.CellCanvasCentre(31));
        var waiting = shot.AtCanvas(layout.CellCanvasCentre(95));
        Assert.True(Brightness(cleared) < 140, $"cell 31 should be free again: {cleared}");
        Assert.True(waiting.Blue > 150 && waiting.Green > 120, $"cell 95 should still show its piece's colour: {waiting}");
    }

    private static int Brightness(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue));
}
