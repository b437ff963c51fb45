/*
 * Checks the parts of online play that run on the player's machine: reading the ScoreServer
 * setting, creating and recovering the player's key, keeping that key out of replayable records,
 * and showing the World tab. The key tests use an in-memory store or a real SQLite store in a temp
 * folder, and collect warnings in a list so that silence can be asserted too. The tab test drives
 * LeaderboardScreen by key, pointer and Step, then reads it back through Describe. ScriptedWorld
 * plays the server there: Answer only queues a view, and View goes on returning Loading until
 * Deliver publishes it.
 */
using System.Numerics;
using Tessera.Host;
using Tessera.Host.Input;
using Tessera.Host.Leaderboards;
using Tessera.Host.Online;
using Tessera.Host.Settings;
using Tessera.Host.Storage;

namespace Tessera.Tests.Desktop;

/// <summary>The game's side of the world's boards that needs no server: the setting, the player's key, the World tab.</summary>
public sealed class OnlinePlayerTests
{
    [Theory]
    [InlineData(null, "", false)]
    [InlineData("\"\"", "", false)]
    [InlineData("\"http://127.0.0.1:5080\"", "http://127.0.0.1:5080", false)]
    [InlineData("\"https://scores.example.org/\"", "https://scores.example.org/", false)]
    [InlineData("\"ftp://scores.example.org\"", "", true)]
    [InlineData("\"not an address\"", "", true)]
    [InlineData("5", "", true)]
    public void The_score_server_setting_takes_an_http_address_and_is_empty_by_default(string? json, string expected, bool logged)
    {
        using var temp = new TempFolder();
        // A null case writes no file at all, which tests the default rather than an empty value.
        if (json is not null)
        {
            // The value is spliced in as raw JSON, so the quotes belong to the test data: "5"
            // without inner quotes becomes a number and is refused for its type.
            File.WriteAllText(temp.File(SettingsReader.FileName), $"{{ \"ScoreServer\": {json} }}");
        }

        var log = new List<string>();
        var settings = SettingsReader.From(SettingsReader.Build(temp.File(SettingsReader.FileName), environment: false, log.Add), log.Add);
        Assert.Equal(expected, settings.ScoreServer);
        // Build and From write to the same log, so a refused value must give one line between
        // them, not one from each.
        Assert.Equal(logged, log.Count == 1);
    }

    [Fact]
    public void The_key_is_made_once_and_a_damaged_one_is_kept_aside()
    {
        var store = new MemoryStore();
        var log = new List<string>();
        using var first = PlayerKeys.LoadOrCreate(store, log.Add);
        using var again = PlayerKeys.LoadOrCreate(store, log.Add);
        // Equal public keys show that the second load read the stored key instead of making
        // another.
        Assert.Equal(first.PublicKey(), again.PublicKey());
        Assert.Empty(log);

        store.Set(PlayerKeys.Key, "not a key");
        using var fresh = PlayerKeys.LoadOrCreate(store, log.Add);
        Assert.NotEqual(first.PublicKey(), fresh.PublicKey());
        // The unreadable text moves to a numbered key of its own before the new key takes its
        // place, so nothing the player had is overwritten.
        Assert.Equal("not a key", store.Get(PlayerKeys.Key + ".damaged.1"));
        Assert.Contains("kept as PlayerKey.damaged.1", Assert.Single(log), StringComparison.Ordinal);
    }

    [Fact]
    public void The_key_outlives_a_damaged_file_and_no_recording_carries_it()
    {
        using var temp = new TempFolder();
        var warnings = new List<string>();
        string publicKey;
        // The store is closed at the end of this block, so the later reopening reads what reached
        // the disk and not what the first instance held in memory.
        using (var store = new SqliteKeyValueStore(temp.Path, warnings.Add))
        {
            using (var key = PlayerKeys.LoadOrCreate(store, warnings.Add))
            {
                publicKey = key.PublicKey();
            }

            // A record of 40,000 characters is far larger than a usual SQLite page, so it spreads
            // over many of them before the damage is done.
            store.Set("SaveGame", new string('a', 40_000));
            StoreDamage.WreckKvPages(store.DatabasePath);
            // The damage happens while the store is open, so this write has to succeed in spite of
            // it. The single ".damaged-*" file checked below shows the broken database was set
            // aside once.
            store.Set("SaveGame", "newest");
        }

        Assert.Single(Directory.GetFiles(temp.Path, SqliteKeyValueStore.FileName + ".damaged-*"));
        using var reopened = new SqliteKeyValueStore(temp.Path, warnings.Add);
        using (var kept = PlayerKeys.LoadOrCreate(reopened, warnings.Add))
        {
            Assert.Equal(publicKey, kept.PublicKey());
        }

        var records = reopened.ReadAll();
        Assert.Contains(records, r => r.Key == PlayerKeys.Key);
        // The prefix test also covers set-aside copies such as ".damaged.1", which must stay out
        // of recordings as much as the key itself.
        Assert.DoesNotContain(GameSession.Replayable(records), r => r.Key.StartsWith(PlayerKeys.Key, StringComparison.Ordinal));
        // Without this check, a filter that dropped every record would pass the line above.
        Assert.Contains(GameSession.Replayable(records), r => r.Key == "SaveGame");
    }

    [Fact]
    public void The_World_tab_shows_beside_This_computer_only_with_a_server()
    {
        var screen = new LeaderboardScreen(new Tessera.Platform.GameSettings().LeaderboardIds, () => null, () => 3, LeaderboardTexts.English, _ => { });
        screen.Open();
        Assert.DoesNotContain(Entries(screen), e => e.Name.StartsWith("Source", StringComparison.Ordinal));
        // With no World set there is no second tab, so Down must leave the screen where it is.
        screen.HandleKey("Down");
        Assert.False(screen.ShowsWorld);

        var world = new ScriptedWorld();
        screen.World = world;
        screen.Open();
        // The name carries the state: "SourceOpen" is the tab in use and "Source" the one that can
        // be chosen.
        Assert.Equal(["SourceOpen This computer", "Source World"], Sources(screen));

        // A press on World opens it on the board shown, and asks for that board.
        screen.HandlePointer(HostInputKind.Press, new Vector2(540f + LeaderboardScreen.SourceTabSize.X / 2f, LeaderboardScreen.SourceTabsTop + 40f));
        Assert.True(screen.ShowsWorld);
        Assert.Equal([3], world.Asked);
        // Nothing has been answered for board 3 yet, so View falls back to Loading and the screen
        // shows its notice.
        Assert.Contains(Entries(screen), e => e.Name == "Notice" && e.Text == LeaderboardTexts.English.Loading);

        world.Answer(3, new WorldView(WorldState.Shown, [new LeaderboardScreen.Row("1", "900", "Ada", "", false), new LeaderboardScreen.Row("2", "640", "Me", "", true)], null));
        // The version is taken before Step because the queued answer becomes visible only while
        // stepping. A changed version tells that the screen has something new to draw.
        var version = screen.Version;
        screen.Step(1);
        Assert.NotEqual(version, screen.Version);
        // The trailing space in each text comes from the row's empty fourth value. The suffix
        // "Row" matches the player's own row too, whatever its full name.
        Assert.Equal(["1 900 Ada ", "2 640 Me "], Entries(screen).Where(e => e.Name.EndsWith("Row", StringComparison.Ordinal)).Select(e => e.Text));
        Assert.Contains(Entries(screen), e => e.Name == "OwnBestRow");

        // The answer for board 4 is queued before the board is asked for, but stays unseen until
        // the next Step delivers it.
        world.Answer(4, WorldView.Unreachable);
        screen.HandleKey("Right");
        Assert.Equal([3, 4], world.Asked);
        screen.Step(2);
        Assert.Contains(Entries(screen), e => e.Name == "Notice" && e.Text == LeaderboardTexts.English.Unreachable);

        screen.HandleKey("Up");
        Assert.False(screen.ShowsWorld);
        Assert.Equal(["SourceOpen This computer", "Source World"], Sources(screen));
    }

    private static List<Tessera.Host.Overlays.OverlayEntry> Entries(LeaderboardScreen screen)
    {
        var entries = new List<Tessera.Host.Overlays.OverlayEntry>();
        screen.Describe(entries);
        return entries;
    }

    private static List<string> Sources(LeaderboardScreen screen) =>
        [.. Entries(screen).Where(e => e.Name.StartsWith("Source", StringComparison.Ordinal)).Select(e => $"{e.Name} {e.Text}")];

    private sealed class ScriptedWorld : IWorldBoards
    {
        private readonly Dictionary<int, WorldView> _shown = [];
        private readonly Queue<(int, WorldView)> _arriving = new();

        public List<int> Asked { get; } = [];

        public int Version { get; private set; }

        public WorldView View(int board) => _shown.GetValueOrDefault(board, WorldView.Loading);

        public void Request(int board) => Asked.Add(board);

        /// <summary>
        /// Clears only the list of requests; views already delivered stay available.
        /// </summary>
        public void Forget() => Asked.Clear();

        public void Answer(int board, WorldView view) => _arriving.Enqueue((board, view));

        /// <summary>
        /// Raises Version once for each answer, so two queued answers add 2 and an empty queue
        /// leaves it unchanged.
        /// </summary>
        public void Deliver()
        {
            while (_arriving.TryDequeue(out var answer))
            {
                _shown[answer.Item1] = answer.Item2;
                Version++;
            }
        }
    }
}
