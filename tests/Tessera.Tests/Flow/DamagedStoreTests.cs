/*
 * Starts the game on damaged saved-game and consent texts in a memory store, and checks what is
 * repaired, kept and logged. Many of the texts come from a whole record, saved by a real game,
 * with one fragment replaced. Loading copies a damaged text to the first free numbered backup key,
 * unless a copy is there already, and stores a repaired record under the main key. One test calls
 * SaveReader directly to look at its log line. The replacements match the serializer's exact
 * output, so a change to the stored format or the starting values must be followed here.
 */
using Tessera.Board;
using Tessera.Flow;
using Tessera.Tests.Game;

namespace Tessera.Tests.Flow;

/// <summary>A damaged saved game starts a playable game, and the original text stays readable.</summary>
public sealed class DamagedStoreTests
{
    /// <summary>
    /// Plays on a harness with a store of its own, so making a record leaves the caller's store
    /// alone. The 17 is a marker that tests look for to tell a loaded record from a fresh one.
    /// </summary>
    private static string WholeRecord(int mode = 0)
    {
        var game = new GameHarness(mode: mode).Settled();
        game.Manager.score[mode] = 17;
        game.Manager.SaveGame();
        return game.StoredGame!;
    }

    public static TheoryData<string, string> Damaged()
    {
        string whole = WholeRecord(BoardModes.Hex);
        // Replace returns the text unchanged when its fragment is not found. Such a row would
        // still be whole, and the test would fail for want of a backup. The colour row puts a 9 in
        // front, which also makes that array one longer.
        return new TheoryData<string, string>
        {
            { "not json", "{\"gameMode\":1,\"sco" },
            { "empty object", "{}" },
            { "an array", "[1,2,3]" },
            { "short score", whole.Replace("\"score\":[0,17,0,0,0]", "\"score\":[0,17]") },
            { "long score", whole.Replace("\"score\":[0,17,0,0,0]", "\"score\":[0,17,0,0,0,5,6]") },
            { "missing cells", whole.Replace("\"hexActive\":", "\"hexActiveX\":") },
            { "colour out of range", whole.Replace("\"figureHexColor\":[", "\"figureHexColor\":[9,") },
            { "wrong types", whole.Replace("\"rate\":false", "\"rate\":\"no\"").Replace("\"score\":[0,17,0,0,0]", "\"score\":\"17\"") },
            { "mode out of range", whole.Replace("\"gameMode\":1", "\"gameMode\":7") },
            { "null arrays", whole.Replace("\"newGameZoneInt\":[3,3,3,3,3]", "\"newGameZoneInt\":null") },
            { "shape beyond the list", WithSlotShape(whole, "numberShapeHex", 999) },
            { "negative shape", WithSlotShape(whole, "numberShapeHex", -1) },
            { "re-deals above 3", whole.Replace("\"newGameZoneInt\":[3,3,3,3,3]", "\"newGameZoneInt\":[3,4,3,3,3]") },
            { "negative re-deals", whole.Replace("\"newGameZoneInt\":[3,3,3,3,3]", "\"newGameZoneInt\":[3,-1,3,3,3]") },
            { "negative score", whole.Replace("\"score\":[0,17,0,0,0]", "\"score\":[0,-17,0,0,0]") },
            { "negative high score", whole.Replace("\"hightScore\":[0,", "\"hightScore\":[-5,") },
        };
    }

    /// <summary>The record with the first slot's shape number of a mode replaced.</summary>
    private static string WithSlotShape(string whole, string key, int shape)
    {
        // The 4 covers the two quotes, the colon and the bracket: for numberShapeHex, 14 letters,
        // the first number starts 18 characters after the match. The key must be in the record, as
        // a failed search is not checked.
        int at = whole.IndexOf($"\"{key}\":[", StringComparison.Ordinal) + key.Length + 4;
        // The comma ends the first number, so the array needs at least two entries.
        int end = whole.IndexOf(',', at);
        return whole[..at] + shape.ToString(System.Globalization.CultureInfo.InvariantCulture) + whole[end..];
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Starts_playable_and_keeps_the_original(string damage, string text)
    {
        var store = new MemoryStore();
        store.Values[GameManager.SaveGameKey] = text;

        // Rhombus differs from the Hex of the damaged records, so the mode asked for and the
        // stored one can be told apart. The test accepts any valid mode, as some rows lose theirs.
        var game = new GameHarness(store, mode: BoardModes.Rhombus).Settled();
        game.Step(60);

        var m = game.Manager;
        // The label has no part in loading; it names the case in the test results.
        Assert.True(damage.Length > 0);
        Assert.InRange(m.gameMode, 0, 4);
        Assert.Equal(BoardModes.CellCount[m.gameMode], m.allTiles.Length);
        Assert.Contains(true, m.figureZoneBool);
        // The store held no backup before, so the copy gets number 1, letter for letter.
        Assert.Equal(text, store.Get(SaveReader.BackupKeyPrefix + "1"));
        Assert.Single(game.Log.Lines, l => l.StartsWith("load: stored game damaged", StringComparison.Ordinal));
        Assert.True(SaveReader.IsWhole(game.Manager.sv));
        // The repaired record is stored at once: the next start finds it whole and makes no second copy.
        var repaired = new Tessera.Host.Storage.SystemTextJson().Read<GameManager.Save>(store.Get(GameManager.SaveGameKey)!);
        Assert.True(repaired != null && SaveReader.IsWhole(repaired));
        // A second start on the same store, which must find nothing to repair.
        var again = new GameHarness(store, mode: BoardModes.Rhombus).Settled();
        Assert.False(store.HasKey(SaveReader.BackupKeyPrefix + "2"));
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));

        // The next save writes a whole record; the damaged text stays under its backup key.
        m.SaveGame();
        var stored = new Tessera.Host.Storage.SystemTextJson().Read<GameManager.Save>(game.StoredGame!);
        Assert.True(stored != null && SaveReader.IsWhole(stored));
        Assert.Equal(text, store.Get(SaveReader.BackupKeyPrefix + "1"));
    }

    /// <summary>
    /// Takes the keys from a freshly saved record, so an array added to the saved game becomes a
    /// test case by itself.
    /// </summary>
    public static TheoryData<string> StoredKeys()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(WholeRecord(BoardModes.Hex));
        var keys = new TheoryData<string>();
        // Arrays only: a record short of the mode or the rate flag is still whole and takes the default.
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (property.Value.ValueKind == System.Text.Json.JsonValueKind.Array)
                keys.Add(property.Name);
        }
        return keys;
    }

    /// <summary>The reader knows every key the writer stores, and no other: a record short of one key names that key alone.</summary>
    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void A_record_without_one_key_names_that_key(string key)
    {
        var record = System.Text.Json.Nodes.JsonNode.Parse(WholeRecord(BoardModes.Hex))!.AsObject();
        record.Remove(key);
        var log = new ListLog();
        // Put together by hand, without a game, so the log holds only what the reader writes.
        var platform = new Tessera.Platform.PlatformServices(new MemoryStore(), new Tessera.Host.Storage.SystemTextJson(),
            new Tessera.Host.Platform.SeededRandom(1), new StillDevice(), log);

        var read = SaveReader.Read(record.ToJsonString(), platform, BoardModes.Rhombus);

        // Exactly one line, naming the removed key: no other array may be reported missing along
        // with it.
        var line = Assert.Single(log.Lines);
        Assert.Contains($"({key} missing)", line, StringComparison.Ordinal);
        Assert.True(SaveReader.IsWhole(read));
        Assert.Equal(BoardModes.Hex, read.gameMode);
        // Only the removed array falls back to its default. Without "score" the marker is gone and
        // reads 0; without another key the 17 survives.
        Assert.Equal(key is "score" ? 0 : 17, read.score[BoardModes.Hex]);
    }

    [Fact]
    public void What_can_be_read_is_kept()
    {
        string whole = WholeRecord(BoardModes.Hex);
        var store = new MemoryStore();
        // Cuts the high scores to two entries and leaves the rest whole. The two are kept and the
        // missing three filled with zeros, where dropping the array would lose the 17.
        store.Values[GameManager.SaveGameKey] = whole.Replace("\"hightScore\":[0,17,0,0,0]", "\"hightScore\":[0,17]");

        var game = new GameHarness(store).Settled();

        Assert.Equal(BoardModes.Hex, game.Manager.gameMode);
        Assert.Equal(17, game.View.Score(1));
        Assert.Equal(new[] { 0, 17, 0, 0, 0 }, game.Manager.highScore);
    }

    [Fact]
    public void An_unreadable_text_opens_the_first_run_mode_with_full_allowances()
    {
        var store = new MemoryStore();
        // No JSON text can start with a null character, so nothing can be recovered, and the mode
        // given to the harness decides.
        store.Values[GameManager.SaveGameKey] = "\u0000garbage";
        // Number 1 is taken by a different text, which must not be overwritten, so the new copy
        // goes to number 2.
        store.Values[SaveReader.BackupKeyPrefix + "1"] = "an older damaged text";

        var game = new GameHarness(store, mode: BoardModes.Shape).Settled();

        Assert.Equal(BoardModes.Shape, game.Manager.gameMode);
        Assert.Equal(new[] { 3, 3, 3, 3, 3 }, game.Manager.newGameZoneInt);
        Assert.Equal("an older damaged text", store.Get(SaveReader.BackupKeyPrefix + "1"));
        Assert.Equal("\u0000garbage", store.Get(SaveReader.BackupKeyPrefix + "2"));
    }

    [Fact]
    public void A_whole_record_is_taken_without_a_backup()
    {
        var store = new MemoryStore();
        store.Values[GameManager.SaveGameKey] = WholeRecord(BoardModes.Block);

        var game = new GameHarness(store).Settled();

        Assert.False(store.HasKey(SaveReader.BackupKeyPrefix + "1"));
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
        // The marker shows that the stored record was really loaded, not quietly replaced by a new
        // game.
        Assert.Equal(17, game.View.Score(0));
    }

    [Fact]
    public void A_damaged_text_already_backed_up_is_not_copied_again()
    {
        var store = new MemoryStore();
        store.Values[GameManager.SaveGameKey] = "{\"gameMode\":1,\"sco";
        store.Values[SaveReader.BackupKeyPrefix + "1"] = "another damaged text";
        // The same text as the damaged game, behind a different one under number 1. The search has
        // to go past the first backup, find the match at 2 and name it in the log, without making
        // a third.
        store.Values[SaveReader.BackupKeyPrefix + "2"] = "{\"gameMode\":1,\"sco";

        var game = new GameHarness(store).Settled();

        Assert.False(store.HasKey(SaveReader.BackupKeyPrefix + "3"));
        Assert.Single(game.Log.Lines, l => l.Contains("original kept as " + SaveReader.BackupKeyPrefix + "2", StringComparison.Ordinal));
    }

    /// <summary>
    /// A value of the wrong type, a missing key, an array in place of an object, and a text cut
    /// short.
    /// </summary>
    [Theory]
    [InlineData("{\"acceptancePolicy\":\"yes\"}")]
    [InlineData("{}")]
    [InlineData("[true]")]
    [InlineData("{\"acceptancePolicy\":tr")]
    public void A_damaged_consent_record_is_kept_under_a_backup_key(string text)
    {
        var store = new MemoryStore();
        store.Values[GameManager.SavePolicyKey] = text;

        var game = new GameHarness(store).Settled();

        Assert.Equal(text, store.Get(GameManager.SavePolicyKey + ".damaged.1"));
        Assert.Single(game.Log.Lines, l => l.StartsWith("load: stored consent damaged", StringComparison.Ordinal));
        // A damaged record counts as consent not given, even where it says "yes", and a readable
        // record takes its place.
        Assert.Equal("{\"acceptancePolicy\":false}", store.Get(GameManager.SavePolicyKey));
    }
}
