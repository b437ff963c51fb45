using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using SkiaSharp;
using Tessera.Host.Storage;
using Tessera.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>
/// The statistics screen and the N question in the real window. The games are the built-in player's: fifty and more
/// on the squares board, then as many on the hexagons, in one file.
/// </summary>
public sealed class StatisticsWindowTests : IClassFixture<StatisticsWindowTests.PlayedFolder>
{
    private static readonly Dictionary<string, string?> English = new() { ["LANGUAGE"] = null, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = "en_US.UTF-8" };
    private static readonly Dictionary<string, string?> Russian = new() { ["LANGUAGE"] = null, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = "ru_RU.UTF-8" };

    private readonly PlayedFolder _played;
    private readonly ITestOutputHelper _output;

    public StatisticsWindowTests(PlayedFolder played, ITestOutputHelper output)
    {
        _played = played;
        _output = output;
    }

    /// <summary>A data folder the built-in player has played 50 games and more in, on two boards; made once for the class.</summary>
    public sealed class PlayedFolder : IDisposable
    {
        private readonly TempFolder _temp = new();

        public PlayedFolder()
        {
            Data = _temp.File("data");
            WindowRun.StoreAcceptedConsent(Data);
            Play(BoardModes.Block, 5);
            // The saved game names the board the next run opens: the hexagons, played by the same player.
            using (var connection = Open())
            {
                using var next = connection.CreateCommand();
                next.CommandText = "UPDATE kv SET value = json_set(value, '$.gameMode', 1) WHERE key = 'SaveGame'";
                next.ExecuteNonQuery();
            }

            Play(BoardModes.Hex, 6);
        }

        public string Data { get; }

        /// <summary>Games played per board.</summary>
        public Dictionary<long, long> Games { get; } = new();

        public SqliteConnection Open()
        {
            var connection = new SqliteConnection($"Data Source={Path.Combine(Data, SqliteKeyValueStore.FileName)};Pooling=False");
            connection.Open();
            return connection;
        }

        /// <summary>Runs the built-in player on the board the saved game names until it has played 52 games (or four runs).</summary>
        private void Play(int board, int seed)
        {
            for (int run = 0; run < 4 && Games.GetValueOrDefault(board) < 52; run++)
            {
                var (code, error) = WindowRun.Run(
                    ["--headless", "--autoplay", "--frames", "60000", "--seed", (seed + 10 * run).ToString(CultureInfo.InvariantCulture), "--data-dir", Data],
                    _temp.Path, TimeSpan.FromMinutes(3));
                Assert.True(code == 0, $"exit code {code}: {error}");
                using var connection = Open();
                using var count = connection.CreateCommand();
                count.CommandText = "SELECT count(*) FROM games WHERE board = $board AND pieces > 0";
                count.Parameters.AddWithValue("$board", board);
                Games[board] = (long)count.ExecuteScalar()!;
            }
        }

        public void Dispose() => _temp.Dispose();
    }

    private static class BoardModes
    {
        public const int Block = 0;
        public const int Hex = 1;
    }

    private (Shot Shot, JsonElement Dump) Run(string name, Dictionary<string, string?> language, int frames, params string[] events)
    {
        using var temp = new TempFolder();
        // Each run plays on a copy, so every screenshot starts from the same games.
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        File.Copy(Path.Combine(_played.Data, SqliteKeyValueStore.FileName), Path.Combine(data, SqliteKeyValueStore.FileName));
        var replay = temp.File("run.replay");
        File.WriteAllText(replay, string.Join('\n', new[] { "tessera-replay 1", "seed 3", "mode 1" }.Concat(events)) + "\n");
        var json = temp.File("scene.json");
        var keep = Path.Combine(Path.GetTempPath(), $"tessera-{name}.png");
        var shot = WindowRun.Screenshot(frames, ["--size", "540x960", "--data-dir", data, "--replay", replay, "--dump-scene", json], consented: true, language, keep);
        _output.WriteLine($"kept as {keep}");
        return (shot, JsonDocument.Parse(File.ReadAllText(json)).RootElement.Clone());
    }

    private static List<JsonElement> Overlays(JsonElement dump, string name) =>
        dump.GetProperty("overlays").EnumerateArray().Where(o => o.GetProperty("name").GetString() == name).ToList();

    /// <summary>The scene object at a path of names (the dump adds each one's sibling index).</summary>
    private static JsonElement Scene(JsonElement dump, string path) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => System.Text.RegularExpressions.Regex.Replace(o.GetProperty("path").GetString()!, @"\[\d+\]", "") == path);

    private static Vector2 Up(JsonElement o) => new(o.GetProperty("x").GetSingle(), 1920f - o.GetProperty("y").GetSingle());

    private static bool IsAmber(SKColor c) => c.Red > 220 && c.Green is > 150 and < 215 && c.Blue < 80;

    [Theory]
    [InlineData("en", "Statistics", "Hexagons", false)]
    [InlineData("ru", "Статистика", "Шестиугольники", false)]
    [InlineData("en", "Statistics", "Squares", true)]
    public void The_statistics_of_fifty_games_show_as_figures_and_bars_with_the_best_marked(string language, string title, string board, bool previousTab)
    {
        if (!WindowRun.HasDisplay(_output))
            return;
        Assert.True(_played.Games[BoardModes.Block] >= 50 && _played.Games[BoardModes.Hex] >= 50,
            $"the built-in player played {_played.Games[BoardModes.Block]} and {_played.Games[BoardModes.Hex]} games");

        // The screen opens on the board being played; Left, once its keys are its own, shows the one before.
        string[] events = previousTab ? ["40 key S", "75 key Left"] : ["40 key S"];
        var (shot, dump) = Run($"statistics-{language}-{board}", language == "ru" ? Russian : English, 80, events);
        Assert.Equal(title, Overlays(dump, "Title").Single(o => o.GetProperty("path").GetString()!.StartsWith("StatisticsScreen", StringComparison.Ordinal)).GetProperty("text").GetString());
        Assert.Equal(board, Overlays(dump, "TabOpen").Single(o => o.GetProperty("path").GetString()!.StartsWith("StatisticsScreen", StringComparison.Ordinal)).GetProperty("text").GetString());
        var bars = Overlays(dump, "Bar");
        var best = Assert.Single(Overlays(dump, "BestBar"));
        Assert.Equal(50, bars.Count + 1);
        Assert.All(bars, b => Assert.True(int.Parse(b.GetProperty("text").GetString()!, CultureInfo.InvariantCulture) <= int.Parse(best.GetProperty("text").GetString()!, CultureInfo.InvariantCulture)));
        Assert.Equal(50, Overlays(dump, "LinesDot").Count);
        Assert.Equal(8, Overlays(dump, "Figure").Count);

        // The best bar is amber, the others are not.
        Assert.True(IsAmber(shot.AtCanvas(Up(best))), $"the best bar is {shot.AtCanvas(Up(best))}");
        var other = bars[bars.Count / 2];
        Assert.False(IsAmber(shot.AtCanvas(Up(other))), "an ordinary bar is amber");
    }

    [Fact]
    public void N_on_a_game_with_points_shows_the_question_over_the_board()
    {
        if (!WindowRun.HasDisplay(_output))
            return;
        var (shot, dump) = Run("new-game-question", English, 80, "40 key N");
        var message = Scene(dump, "NewGamePanel/Card/Message");
        Assert.Matches(@"^Start a new game\?\nThis one has \d+ points?\.$", message.GetProperty("text").GetString());
        var confirm = Scene(dump, "NewGamePanel/Card/NewGameButton");
        Assert.True(IsAmber(shot.AtCanvas(Up(confirm) + new Vector2(-200f, 0f))), $"the New game control is {shot.AtCanvas(Up(confirm) + new Vector2(-200f, 0f))}");
    }
}
