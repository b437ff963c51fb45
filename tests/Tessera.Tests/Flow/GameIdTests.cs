/*
 * Follows the ids that tell one game of a board from the next, through GameManager and the text
 * stored under GameIds.Key. The ids live apart from the saved record, so the tests check both
 * entries and that they change together: a new game's id is stored with its board, not at the
 * press. Restarts are played by making a second harness on the same MemoryStore.
 */
using Tessera.Board;
using Tessera.Flow;
using Tessera.Host.Storage;
using Tessera.Tests.Game;
using static Tessera.Flow.GameManager;

namespace Tessera.Tests.Flow;

/// <summary>Each board's game id: raised by a new game, kept beside the saved game, given to a file without one.</summary>
public sealed class GameIdTests
{
    private static Save Stored(GameHarness game) => new SystemTextJson().Read<Save>(game.StoredGame!)!;

    /// <summary>
    /// In board order 0 to 4, the same order as the stored array, so index 2 is Triangle.
    /// </summary>
    private static long[] Ids(GameManager m) => Enumerable.Range(0, 5).Select(m.GameIdOf).ToArray();

    [Fact]
    public void A_first_run_starts_every_board_at_the_first_id_and_stores_it()
    {
        var game = new GameHarness(mode: BoardModes.Hex).Settled();
        Assert.Equal(new long[] { 1, 1, 1, 1, 1 }, Ids(game.Manager));
        Assert.Equal("[1,1,1,1,1]", game.Store.Get(GameIds.Key));
    }

    [Fact]
    public void A_new_game_raises_its_boards_id_only_and_the_record_text_holds_no_id()
    {
        var store = new MemoryStore();
        var game = new GameHarness(store, mode: BoardModes.Triangle).Settled();
        var m = game.Manager;
        game.Click(m.newGameButton);
        Assert.Equal(new long[] { 1, 1, 2, 1, 1 }, Ids(m));
        game.Step(120);
        Assert.Equal("[1,1,2,1,1]", store.Get(GameIds.Key));
        // Ignores case and searches the whole record text, so a field whose name merely contains
        // these two letters would fail here too.
        Assert.DoesNotContain("id", game.StoredGame!, StringComparison.OrdinalIgnoreCase);

        // Restarted: the ids come back, and the next new game goes on from them.
        var again = new GameHarness(store).Settled();
        Assert.Equal(new long[] { 1, 1, 2, 1, 1 }, Ids(again.Manager));
        // No mode is given to the second harness, so it opens on the stored one, Triangle, and the
        // third id goes from 2 to 3.
        again.Click(again.Manager.newGameButton);
        again.Step(120);
        Assert.Equal("[1,1,3,1,1]", store.Get(GameIds.Key));
    }

    [Fact]
    public void A_file_saved_before_ids_existed_gets_them_on_load_and_keeps_its_record_as_it_was()
    {
        var first = new GameHarness(mode: BoardModes.Block).Settled();
        first.Occupy([4, 5]);
        first.Manager.score[0] = 17;
        first.Manager.SaveGame();
        // Copies the record but not the ids into a fresh store, which gives a saved game without
        // any. The consent entry goes along with it.
        var store = new MemoryStore();
        store.Set(SaveGameKey, first.StoredGame!);
        store.Set(SavePolicyKey, GameHarness.AcceptedConsent);
        string record = first.StoredGame!;

        var game = new GameHarness(store).Settled();
        Assert.Equal(new long[] { 1, 1, 1, 1, 1 }, Ids(game.Manager));
        Assert.Equal("[1,1,1,1,1]", store.Get(GameIds.Key));
        // Compared as text: giving out ids must not rewrite the record.
        Assert.Equal(record, store.Get(SaveGameKey));
        Assert.Equal(17, game.View.Score(0));
    }

    /// <summary>
    /// Too few ids, an id below the first valid one, a string among the numbers, an object instead
    /// of an array, and text cut off before its end. One bad entry discards the whole list: the
    /// four good ids in the second case also go back to 1.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("[1,2,3,4,0]")]
    [InlineData("[1,2,3,4,\"5\"]")]
    [InlineData("{\"gameId\":[1,1,1,1,1]}")]
    [InlineData("[1,2,3,4,5")]
    public void Damaged_ids_are_kept_aside_logged_once_and_started_again(string damaged)
    {
        var store = new MemoryStore();
        store.Set(GameIds.Key, damaged);
        var game = new GameHarness(store).Settled();
        Assert.Equal(new long[] { 1, 1, 1, 1, 1 }, Ids(game.Manager));
        Assert.Equal(damaged, store.Get(GameIds.Key + ".damaged.1"));
        Assert.Single(game.Log.Lines, l => l.Contains("game ids damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(40)]
    public void A_save_while_a_new_game_is_under_way_keeps_the_old_game_whole(int framesAfterPress)
    {
        var store = new MemoryStore();
        var game = new GameHarness(store, mode: BoardModes.Block).Settled();
        var m = game.Manager;
        game.Occupy([1, 2, 3]);
        m.score[0] = 30;
        // One re-deal left marks the old game, since a new game puts this back to 3.
        m.newGameZoneInt[0] = 1;
        m.SaveGame();

        game.Click(m.newGameButton);
        game.Step(framesAfterPress);
        // Frame 40 falls between the teardown (0.5 s), which zeroes the score, and the rebuild (0.8 s).
        m.SaveGame();
        var record = Stored(game);
        Assert.Equal(30, record.score[0]);
        Assert.Equal(1, record.newGameZoneInt[0]);
        Assert.True(record.blockActive[1] && record.blockActive[2] && record.blockActive[3]);
        // The manager has already moved on, but the stored id must match the stored board, which
        // is still the old one.
        Assert.Equal("[1,1,1,1,1]", store.Get(GameIds.Key));

        // Once built and dealt, the record holds the new game, under its own id.
        game.Step(90);
        record = Stored(game);
        Assert.Equal(0, record.score[0]);
        Assert.DoesNotContain(true, record.blockActive);
        Assert.Equal(3, record.newGameZoneInt[0]);
        Assert.Equal("[2,1,1,1,1]", store.Get(GameIds.Key));
    }
}
