/*
 * Compares the scene dump's JSON with places worked out from the layout constants and a board
 * fixture. Start opens a session with consent already stored, Program.RunHeadless plays its
 * frames, and Dump then turns the scene and overlays into JSON for the helpers to check. The
 * layout measures y upwards and the dump downwards, so expected places are flipped before they are
 * compared. The window test instead runs the program twice, with and without a window, and
 * compares the two dump files as text.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tessera.Desktop;
using Tessera.Engine;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Diagnostics;
using Tessera.Host.Input;
using Tessera.Host.Overlays;
using Tessera.Tests.Window;
using Xunit.Abstractions;

namespace Tessera.Tests.Desktop;

/// <summary>The scene dump shows the board's cells, the pieces and the texts where the layout puts them.</summary>
public sealed class SceneDumpTests
{
    /// <summary>
    /// The largest difference allowed, in canvas units for places and sizes and in degrees for
    /// turns.
    /// </summary>
    private const double Tolerance = 0.01;

    /// <summary>
    /// Clone gives an element that does not depend on the lifetime of the JsonDocument it was
    /// parsed from.
    /// </summary>
    private static readonly JsonElement Layout = JsonDocument.Parse(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "board-layout.json"))).RootElement.Clone();

    private readonly ITestOutputHelper _output;

    public SceneDumpTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Cells_pieces_and_texts_are_where_the_layout_puts_them(int mode)
    {
        using var temp = new TempFolder();
        using var session = Start(temp, "--mode", mode.ToString(CultureInfo.InvariantCulture), "--frames", "120");
        Program.RunHeadless(session);
        var dump = Dump(session);

        // Frames are numbered from 0, so the last of 120 is 119.
        Assert.Equal(119, dump.GetProperty("frame").GetInt64());
        var objects = dump.GetProperty("objects").EnumerateArray().ToList();

        // The board: a 920-unit square centred 840 units from the canvas' top; the fixture is for a 1000-unit one.
        var board = Single(objects, "Background[0]/GameZone[1]");
        Near(Tessera.Content.Layout.BoardSize, board, "w");
        // Scales fixture units to canvas units: 920 / 1000 = 0.92.
        var k = Tessera.Content.Layout.BoardSize / 1000.0;
        // The dump gives an object's centre, so half the board's size is taken off to reach its
        // left and top edges. For the top that is 840 - 460 = 380.
        var left = board.GetProperty("x").GetDouble() - Tessera.Content.Layout.BoardSize / 2.0;
        var top = board.GetProperty("y").GetDouble() - Tessera.Content.Layout.BoardSize / 2.0;
        var cells = Layout.GetProperty("modes")[mode].GetProperty("cells").EnumerateArray().ToList();
        var tiles = objects.Where(o => o.GetProperty("name").GetString() == "Tile").ToList();
        // The equal count, together with the lookup of each cell's tile below, rules out tiles the
        // fixture does not know.
        Assert.Equal(cells.Count, tiles.Count);
        foreach (var cell in cells)
        {
            var i = cell.GetProperty("numberTile").GetInt32();
            var tile = Single(objects, $"Background[0]/GameZone[1]/Tile[{i}]");
            var at = $"mode {mode} cell {i}";
            Near(left + cell.GetProperty("x").GetDouble() * k, tile, "x", at);
            // The fixture's y runs upwards from the board's top edge, so it is subtracted: a cell
            // at y = -100 lands at 380 + 92 = 472.
            Near(top - cell.GetProperty("y").GetDouble() * k, tile, "y", at);
            Near(cell.GetProperty("width").GetDouble() * k, tile, "w", at);
            Near(cell.GetProperty("height").GetDouble() * k, tile, "h", at);
            Near(Turn(cell.GetProperty("turn").GetDouble()), tile, "turn", at);
            // A free cell: white at alpha 50, the board's empty picture.
            Assert.Equal("#ffffff32", tile.GetProperty("tint").GetString());
            Assert.EndsWith("_empty", tile.GetProperty("picture").GetString(), StringComparison.Ordinal);
        }

        // Three pieces, each centred on its slot with every element inside the slot.
        var pieces = objects.Where(o => o.GetProperty("name").GetString() == "FigureZone").ToList();
        Assert.Equal(3, pieces.Count);
        for (int slot = 0; slot < 3; slot++)
        {
            // Pieces are matched to slots by their order in the dump, so they must be dumped in
            // slot order.
            var centre = Down(Tessera.Content.Layout.Slots[slot]);
            Near(centre.X, pieces[slot], "x");
            Near(centre.Y, pieces[slot], "y");
            var path = pieces[slot].GetProperty("path").GetString()!;
            // The piece's path ends with its index in brackets, so this prefix picks the tiles of
            // this piece and not those of its neighbours.
            var elements = objects.Where(o => o.GetProperty("path").GetString()!.StartsWith(path + "/FigureTile[", StringComparison.Ordinal)).ToList();
            // An empty list would let the loop below pass without checking anything.
            Assert.NotEmpty(elements);
            foreach (var element in elements)
            {
                var x = element.GetProperty("x").GetDouble();
                var y = element.GetProperty("y").GetDouble();
                var half = Tessera.Content.Layout.SlotSize / 2.0;
                Assert.True(Math.Abs(x - centre.X) < half && Math.Abs(y - centre.Y) < half, $"slot {slot}: element at {x}, {y}");
                Assert.EndsWith("_full", element.GetProperty("picture").GetString(), StringComparison.Ordinal);
            }
        }

        // The texts of a fresh game, at their places.
        Text(objects, "ScoreText", "0", Tessera.Content.Layout.Score);
        Text(objects, "HighScoreText", "0", Tessera.Content.Layout.HighScore);
        // The expected count comes from the manager because it belongs to the mode. With a null
        // place only the text is checked.
        Text(objects, "RedealCount", session.Game.Manager.RedealsOf(mode).ToString(CultureInfo.InvariantCulture), null);
        // Nothing over the board: over a fresh game the host shows the settings gear above it and the house
        // banner in the strip below it.
        var overlays = dump.GetProperty("overlays").EnumerateArray().ToList();
        // The order is checked too, and the next line relies on it to find the banner at index 1.
        Assert.Equal(["SettingsGear", "HouseBanner"], overlays.Select(o => o.GetProperty("name").GetString()));
        // Since y grows downwards, a centre inside the bottom strip has a y greater than the
        // canvas height less the banner's height.
        Assert.True(overlays[1].GetProperty("y").GetDouble() > Tessera.Content.Layout.CanvasHeight - Tessera.Content.Layout.BannerHeight);
    }

    [Fact]
    public void Inactive_objects_are_left_out_and_overlays_come_with_their_controls()
    {
        using var temp = new TempFolder();
        using var session = Start(temp, "--frames", "30");
        // The overlay draws nothing, so its entries in the dump can come only from Describe.
        session.Overlays.Add(new CardOverlay());
        Program.RunHeadless(session);
        var dump = Dump(session);

        var paths = dump.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()).ToList();
        // The combo caption and the two panels exist but are switched off.
        Assert.DoesNotContain(paths, p => p!.Contains("ComboText", StringComparison.Ordinal) || p.Contains("Panel", StringComparison.Ordinal));
        // Other checks look objects up by path, which works only while no two objects share one.
        Assert.Equal(paths.Distinct().Count(), paths.Count);

        // The host's own gear and banner are filtered out, which leaves the card and its button.
        var overlays = dump.GetProperty("overlays").EnumerateArray().Where(o => o.GetProperty("name").GetString() is not ("SettingsGear" or "HouseBanner")).ToList();
        Assert.Equal(2, overlays.Count);
        // The whole entry is compared as text, so field order, number format and written nulls are
        // fixed as well. The tint is the colour in hex: 16, 32, 48, 255 gives #102030ff.
        Assert.Equal(
            """{"name":"Card","path":"Card[0]","x":540,"y":960,"w":900,"h":600,"turn":0,"tint":"#102030ff","text":null,"picture":"card"}""",
            Compact(overlays[0]));
        Assert.Equal(
            """{"name":"Close","path":"Card[0]/Close[0]","x":540,"y":1200,"w":300,"h":90,"turn":0,"tint":"#ffffffff","text":"Закрыть","picture":null}""",
            Compact(overlays[1]));
    }

    [WindowFact]
    public void The_window_dumps_the_same_scene_as_the_headless_run()
    {
        // Without a display the test returns early and counts as passed.
        if (!WindowRun.HasDisplay(_output))
            return;

        using var temp = new TempFolder();
        var headless = temp.File("headless.json");
        var window = temp.File("window.json");
        // Both runs share frames, mode and seed, since a difference in any of them could change
        // the scene. Their data folders differ, so neither run sees what the other saved.
        string[] game = ["--frames", "90", "--mode", "2", "--seed", "8"];
        var run = WindowRun.Run([.. game, "--headless", "--data-dir", temp.File("a"), "--dump-scene", headless], temp.Path);
        Assert.True(run.ExitCode == 0, run.Error);
        run = WindowRun.Run([.. game, "--size", "360x800", "--data-dir", temp.File("b"), "--dump-scene", window, "--screenshot", temp.File("shot.png")], temp.Path);
        Assert.True(run.ExitCode == 0, run.Error);

        // The window is 360x800, so equal text also shows that the dump does not depend on the
        // window's size.
        Assert.Equal(File.ReadAllText(headless), File.ReadAllText(window));
    }

    private static GameSession Start(TempFolder temp, params string[] args)
    {
        // The fixed seed makes the dealt pieces repeatable from run to run.
        Assert.True(CommandLineOptions.TryParse([.. args, "--headless", "--seed", "2", "--data-dir", temp.File("data")], out var options, out var error), error);
        // Consent must be in the store before the session starts, or the game opens with the
        // consent panel showing.
        Window.WindowRun.StoreAcceptedConsent(temp.File("data"));
        return GameSession.Start(options);
    }

    private static JsonElement Dump(GameSession session)
    {
        using var stream = new MemoryStream();
        SceneDump.Write(stream, session.Scene, session.Overlays);
        // The clone outlives the parsed document, so callers can keep the element.
        return JsonDocument.Parse(stream.ToArray()).RootElement.Clone();
    }

    /// <summary>
    /// Fails when the path is missing and also when it occurs more than once.
    /// </summary>
    private static JsonElement Single(List<JsonElement> objects, string path) =>
        Assert.Single(objects, o => o.GetProperty("path").GetString() == path);

    /// <summary>
    /// Finds the label by name, which must be unique in the dump. The place is given in layout
    /// coordinates, y upwards, and null skips that check.
    /// </summary>
    private static void Text(List<JsonElement> objects, string name, string text, Vector2? canvasUp)
    {
        var label = Assert.Single(objects, o => o.GetProperty("name").GetString() == name);
        Assert.Equal(text, label.GetProperty("text").GetString());
        if (canvasUp is { } place)
        {
            Near(Down(place).X, label, "x", name);
            Near(Down(place).Y, label, "y", name);
        }
    }

    /// <summary>
    /// Turns a layout point, y upwards, into a dump point, y downwards; x stays as it is.
    /// </summary>
    private static Vector2 Down(Vector2 canvasUp) => new(canvasUp.X, Tessera.Content.Layout.CanvasHeight - canvasUp.Y);

    /// <summary>
    /// Brings an angle into the range above -180 up to and including 180. 270 becomes -90; 540
    /// first becomes -180, which the second line turns into 180.
    /// </summary>
    private static double Turn(double degrees)
    {
        var turn = Math.IEEERemainder(degrees, 360.0);
        return turn <= -180.0 ? turn + 360.0 : turn;
    }

    /// <summary>
    /// The optional label goes into the failure message, to tell which cell or text was off.
    /// </summary>
    private static void Near(double expected, JsonElement entry, string field, string? at = null)
    {
        var actual = entry.GetProperty(field).GetDouble();
        Assert.True(Math.Abs(expected - actual) <= Tolerance, $"{at} {field}: expected {expected}, dumped {actual}");
    }

    private static string Compact(JsonElement element) => JsonSerializer.Serialize(element, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>A card with one button, as a service's overlay shows one.</summary>
    private sealed class CardOverlay : IHostOverlay
    {
        public bool IsVisible => true;
        public bool CapturesInput => true;
        public int Version => 0;
        public void Step(long frame) { }
        public bool HandlePointer(HostInputKind kind, Vector2 canvas) => true;
        public bool HandleKey(string key) => false;
        public void Draw(IOverlayPainter painter) { }

        /// <summary>
        /// The card is added before its button, and the test reads the two entries in that order.
        /// Only the card gets a picture, so the button's is dumped as null.
        /// </summary>
        public void Describe(List<OverlayEntry> into)
        {
            into.Add(new OverlayEntry("Card", "Card[0]", 540f, 960f, 900f, 600f, new Rgba8(16, 32, 48, 255), null) { Picture = "card" });
            into.Add(new OverlayEntry("Close", "Card[0]/Close[0]", 540f, 1200f, 300f, 90f, Rgba8.White, "Закрыть"));
        }
    }
}
