/*
 * Runs the game as a separate process, by replay or by autoplay, and checks the screenshot against
 * the scene dump of the same run. Replay and Autoplay prepare a data folder and pass their
 * arguments to Run, which starts the game and reads both results back. The tests look up an
 * object's place in the dump and then sample pixels there. The dump's y grows upwards while
 * AtCanvas takes y downwards, hence the repeated 1920 - y.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Tessera.Host.Settings;
using Tessera.Host.Storage;
using Tessera.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>The keyboard's focus, the settings card and the colour aid in the real window.</summary>
public sealed class KeyboardAndSettingsWindowTests
{
    private readonly ITestOutputHelper _output;

    public KeyboardAndSettingsWindowTests(ITestOutputHelper output) => _output = output;

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_keyboard_focus_rings_the_spot_of_the_held_piece(int mode)
    {
        // Without a display the test returns here and counts as passed, having checked nothing.
        if (!WindowRun.HasDisplay(_output))
            return;
        using var temp = new TempFolder();
        var (shot, dump) = Replay(temp, mode, "60 key D1", "70 key Left", "72 key Up");

        var focus = Object(dump, "KeyboardFocus");
        var centre = new Vector2(focus.GetProperty("x").GetSingle(), focus.GetProperty("y").GetSingle());
        // The stroke's radius is 112/256 of the marker's width, so a width of 128 gives 56.
        float radius = focus.GetProperty("w").GetSingle() * 112f / 256f;
        // The ring is drawn on a board cell, and its stroke is the brightest thing around it.
        Assert.Contains(Objects(dump), o => o.GetProperty("name").GetString() == "Tile"
            && Vector2.Distance(centre, new Vector2(o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle())) < 0.5f);
        float brightest = 0f;
        // Sixteen points, 22.5 degrees apart, are sampled and only the brightest counts, so one
        // hit on the stroke is enough.
        for (int a = 0; a < 16; a++)
        {
            var at = centre + (new Vector2(MathF.Cos(a * MathF.PI / 8f), MathF.Sin(a * MathF.PI / 8f)) * radius);
            brightest = MathF.Max(brightest, Luminance(shot.AtCanvas(new Vector2(at.X, 1920f - at.Y))));
        }
        Assert.True(brightest > 170f, $"the focus ring's stroke is only {brightest} bright");
    }

    [WindowFact]
    public void The_settings_card_opens_over_a_dimmed_game_with_its_controls()
    {
        if (!WindowRun.HasDisplay(_output))
            return;
        using var temp = new TempFolder();
        var (shot, dump) = Replay(temp, 0, "40 press 110 290", "41 release 110 290");

        var names = dump.GetProperty("overlays").EnumerateArray().Select(o => o.GetProperty("name").GetString()).ToList();
        Assert.Contains("SettingsCard", names);
        var sound = dump.GetProperty("overlays").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Sound");
        // The sound control is on: amber, as the main controls are.
        var pixel = shot.AtCanvas(new Vector2(sound.GetProperty("x").GetSingle(), 1920f - sound.GetProperty("y").GetSingle()));
        Assert.True(pixel.Red > 200 && pixel.Green > 140 && pixel.Blue < 80, $"the sound control is {pixel}");
        // The board behind the card is dimmed: darker than the same spot without the card.
        var plain = WindowRun.Screenshot(90, "--mode", "0", "--seed", "3", "--size", "540x960");
        // The plain run has the same seed, mode and window size as the replay, so this spot
        // differs by the card's dimming and not by another deal.
        var corner = new Vector2(60f, 1000f);
        Assert.True(Luminance(shot.AtCanvas(corner)) < Luminance(plain.AtCanvas(corner)));
    }

    [WindowFact]
    public void The_colour_aid_marks_every_occupied_cell()
    {
        if (!WindowRun.HasDisplay(_output))
            return;
        // Each run needs its own folder, because the colour aid is switched through the settings
        // stored in it.
        using var plainFolder = new TempFolder();
        using var aidFolder = new TempFolder();
        // Both runs autoplay 900 frames from seed 5, which lets the two pictures be compared cell
        // by cell.
        var (plain, _) = Autoplay(plainFolder, colourAid: false);
        var (aid, dump) = Autoplay(aidFolder, colourAid: true);

        var occupied = Objects(dump).Where(o => o.GetProperty("name").GetString() == "ActionTile" && o.GetProperty("tint").GetString()!.EndsWith("ff", StringComparison.Ordinal)).ToList();
        // The loop below would pass on an empty list, so at least one occupied cell is required
        // first.
        Assert.NotEmpty(occupied);
        foreach (var cell in occupied)
        {
            var at = new Vector2(cell.GetProperty("x").GetSingle(), 1920f - cell.GetProperty("y").GetSingle());
            // The samples form a 5 by 5 grid reaching 15% of the cell's width each way: a width of
            // 100 gives offsets of -15, -7.5, 0, 7.5 and 15.
            float reach = cell.GetProperty("w").GetSingle() * 0.15f;
            // The symbol's dark ink lies somewhere in the cell's middle (a ring leaves its very centre open).
            float most = 0f;
            for (int dx = -2; dx <= 2; dx++)
            {
                for (int dy = -2; dy <= 2; dy++)
                {
                    var p = at + (new Vector2(dx, dy) * reach / 2f);
                    var (a, b) = (aid.AtCanvas(p), plain.AtCanvas(p));
                    // Only points darker than in the plain run count, since the symbol is dark
                    // ink; a brighter difference proves nothing here.
                    if (Luminance(a) < Luminance(b))
                        most = MathF.Max(most, Distance(a, b));
                }
            }
            Assert.True(most > 80f, $"no symbol on the cell at {at}: {aid.AtCanvas(at)} against {plain.AtCanvas(at)}");
        }
    }

    private (Shot Shot, JsonElement Dump) Replay(TempFolder temp, int mode, params string[] events)
    {
        var replay = temp.File("run.replay");
        // The header comes first, then the caller's events, each starting with its frame number,
        // and the end at frame 90; an event must fall before that to show in the picture. The
        // empty last item gives the file a closing line break.
        File.WriteAllText(replay, string.Join('\n', ["tessera-replay 1", "seed 3", "mode " + mode.ToString(CultureInfo.InvariantCulture), .. events, "90 end", ""]));
        // The consent goes into the same folder that is passed as --data-dir, and must be there
        // before the game starts.
        WindowRun.StoreAcceptedConsent(temp.File("data"));
        return Run(temp, ["--replay", replay, "--data-dir", temp.File("data")]);
    }

    private static (Shot Shot, JsonElement Dump) Autoplay(TempFolder temp, bool colourAid)
    {
        var data = temp.File("data");
        // The braces close the store before the game opens the same folder.
        using (var store = new SqliteKeyValueStore(data))
            store.Set(PlayerSettings.SettingsKey, colourAid ? "{\"colourAid\":true}" : "{}");
        return Run(temp, ["--autoplay", "--frames", "900", "--seed", "5", "--data-dir", data]);
    }

    private static (Shot Shot, JsonElement Dump) Run(TempFolder temp, string[] args)
    {
        var png = temp.File("shot.png");
        var json = temp.File("scene.json");
        var (code, error) = WindowRun.Run([.. args, "--size", "540x960", "--screenshot", png, "--dump-scene", json], temp.Path);
        // Checked before the picture and dump are read, so a failed run reports the game's own
        // error and not a missing file.
        Assert.True(code == 0, $"tessera exited with {code}: {error}");
        using var bitmap = SKBitmap.Decode(png);
        return (new Shot(bitmap.Width, bitmap.Height, bitmap.Pixels), JsonDocument.Parse(File.ReadAllText(json)).RootElement.Clone());
    }

    private static IEnumerable<JsonElement> Objects(JsonElement dump) => dump.GetProperty("objects").EnumerateArray();

    /// <summary>
    /// Single makes a missing object fail the test, and a second one of the same name too.
    /// </summary>
    private static JsonElement Object(JsonElement dump, string name) => Objects(dump).Single(o => o.GetProperty("name").GetString() == name);

    /// <summary>
    /// Straight-line distance between two colours in RGB, from 0 to about 441 for black against
    /// white.
    /// </summary>
    private static float Distance(SKColor a, SKColor b) =>
        MathF.Sqrt(MathF.Pow(a.Red - b.Red, 2) + MathF.Pow(a.Green - b.Green, 2) + MathF.Pow(a.Blue - b.Blue, 2));

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255; the amber (254, 185, 22) comes
    /// to about 188.
    /// </summary>
    private static float Luminance(SKColor c) => (0.2126f * c.Red) + (0.7152f * c.Green) + (0.0722f * c.Blue);
}
