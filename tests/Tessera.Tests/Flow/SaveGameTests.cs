using System.Text;
using Tessera.Board;
using Tessera.Flow;
using Tessera.Host.Storage;
using Tessera.Tests.Game;

namespace Tessera.Tests.Flow;

public sealed class SaveGameTests
{
    private static string Ints(int count, Func<int, int>? value = null)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(value?.Invoke(i) ?? 0);
        }
        return sb.Append(']').ToString();
    }

    private static string Bools(int count, Func<int, bool>? value = null)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(value?.Invoke(i) == true ? "true" : "false");
        }
        return sb.Append(']').ToString();
    }

    [Fact]
    public void The_stored_text_of_a_known_state()
    {
        var game = new GameHarness(mode: BoardModes.Hex).Settled();
        var m = game.Manager;
        m.score[1] = 40;
        m.score[2] = 12;
        m.highScore[1] = 55;
        m.newGameZoneInt[2] = 1;
        m.newGameZoneInt[3] = 0;
        m.color = 5;
        m.allTiles[0].ActionTile();
        m.color = 2;
        m.allTiles[90].ActionTile();
        m.numberShape = [4, 1, 7];
        m.figureZoneBool = [true, false, true];
        m.allFigureZone[0].color = 3;
        m.allFigureZone[2].color = 0;

        m.SaveGame();

        string expected =
            "{\"gameMode\":1,\"rate\":false,\"score\":[0,40,12,0,0],\"hightScore\":[0,55,0,0,0]," +
            "\"blockActive\":" + Bools(100) +
            ",\"hexActive\":" + Bools(91, i => i is 0 or 90) +
            ",\"rhombusActive\":" + Bools(81) +
            ",\"shapesActive\":" + Bools(121) +
            ",\"triangleActive\":" + Bools(170) +
            ",\"activeShapeBlock\":[false,false,false],\"numberShapeBlock\":[0,0,0]" +
            ",\"activeShapeHex\":[true,false,true],\"numberShapeHex\":[4,1,7]" +
            ",\"activeShapeRhomb\":[false,false,false],\"numberShapeRhomb\":[0,0,0]" +
            ",\"activeShapeShape\":[false,false,false],\"numberShapeShape\":[0,0,0]" +
            ",\"activeShapeTriangle\":[false,false,false],\"numberShapeTriangle\":[0,0,0]" +
            ",\"blockColor\":" + Ints(100) +
            ",\"hexColor\":" + Ints(91, i => i == 0 ? 5 : i == 90 ? 2 : 0) +
            ",\"triangleColor\":" + Ints(170) +
            ",\"shapeColor\":" + Ints(121) +
            ",\"rhombColor\":" + Ints(81) +
            ",\"figureBlockColor\":[0,0,0]" +
            ",\"figureHexColor\":[3," + SlotColourBefore(game, 1) + ",0]" +
            ",\"figureTriColor\":[0,0,0],\"figureShapeColor\":[0,0,0],\"figureRhombColor\":[0,0,0]" +
            ",\"newGameZoneInt\":[3,3,1,0,3]}";
        Assert.Equal(expected, game.StoredGame);
        Assert.Equal("save", game.Log.Lines[^1]);
    }

    // Slot 1 was emptied before this save, so its colour entry is the one the deal stored.
    private static int SlotColourBefore(GameHarness game, int slot) => game.Manager.sv.figureHexColor[slot];

    [Fact]
    public void A_first_run_stores_the_consent_and_then_the_first_deal_at_0_4_s()
    {
        var game = new GameHarness(mode: BoardModes.Block, consented: false);
        game.Step();
        Assert.Equal("{\"acceptancePolicy\":false}", game.Store.Get(GameManager.SavePolicyKey));
        Assert.Null(game.StoredGame);
        Assert.Equal(new[] { 3, 3, 3, 3, 3 }, game.Manager.newGameZoneInt);
        Assert.False(game.Manager.loadGame);

        game.Step(23);
        Assert.Null(game.StoredGame);
        game.Step();
        Assert.NotNull(game.StoredGame);
        Assert.All(game.Manager.figureZoneBool, Assert.True);
    }

    [Fact]
    public void A_game_comes_back_after_a_restart_on_the_same_data_folder()
    {
        using var folder = new TempFolder();
        int[] occupied = [3, 17, 60, 169];
        using (var store = new SqliteKeyValueStore(folder.Path))
        {
            var first = new GameHarness(store, mode: BoardModes.Triangle).Settled();
            var m = first.Manager;
            m.score[2] = 21;
            m.score[0] = 7;
            m.highScore[2] = 30;
            m.highScore[4] = 99;
            m.newGameZoneInt[2] = 1;
            m.rate = true;
            for (int i = 0; i < occupied.Length; i++)
            {
                m.color = i + 1;
                m.allTiles[occupied[i]].ActionTile();
            }
            m.SaveGame();
        }

        using (var store = new SqliteKeyValueStore(folder.Path))
        {
            var second = new GameHarness(store, mode: BoardModes.Block);
            second.Step();
            var m = second.Manager;
            Assert.True(m.loadGame);
            Assert.Equal(BoardModes.Triangle, m.gameMode);
            Assert.Equal(0, m.score[2]);
            second.Step(25);

            Assert.Equal(new[] { 7, 0, 21, 0, 0 }, m.score);
            // Only the current mode's score lifts its high score.
            Assert.Equal(new[] { 0, 0, 30, 0, 99 }, m.highScore);
            Assert.Equal(new[] { 0, 0, 30, 0, 99 }, m.leaderbordScore);
            Assert.Equal(new[] { 3, 3, 1, 3, 3 }, m.newGameZoneInt);
            Assert.True(m.rate);
            Assert.False(m.loadGame);
            for (int cell = 0; cell < m.allTiles.Length; cell++)
            {
                int at = Array.IndexOf(occupied, cell);
                var tile = m.allTiles[cell];
                Assert.Equal(at >= 0, tile.isActiveTile);
                Assert.Equal(at >= 0, tile.actionTile.ActiveSelf);
                if (at >= 0)
                {
                    Assert.Equal(at + 1, tile.color);
                    Assert.Equal(m.tileColor[at + 1], tile.actionTile.Image!.Tint);
                }
            }
            Assert.Equal(0, m.countActionTile);
            Assert.Contains("load", second.Log.Lines);
        }
    }
}

public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessera-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
