/*
 * Replays the opening of the settings card in a 960x540 window, once with the FullWidthCards
 * setting and once without. The card's size is first read from the scene dump and then confirmed
 * in the screenshot, by the colour of a control and by the step in blue at the card's right edge.
 * Both are needed, as the dump alone would not show that the card was drawn that wide.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Tessera.Tests.Desktop;
using Tessera.Tests.Game;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>
/// A card in a landscape window keeps its portrait width (so its texts their portrait size) and 0.68 of its height;
/// a replay from before, without the recorder's <c>setting FullWidthCards</c> line, shows it at 0.68 both ways.
/// </summary>
public sealed class LandscapeCardsWindowTests
{
    private readonly ITestOutputHelper _output;

    public LandscapeCardsWindowTests(ITestOutputHelper output) => _output = output;

    [WindowTheory]
    [InlineData(true, 780f)]
    [InlineData(false, 780f * 0.68f)]
    public void The_settings_card_stands_at_its_portrait_width_in_a_landscape_window(bool fullWidth, float cardWidth)
    {
        if (!WindowRun.HasDisplay(_output))
            return;
        using var temp = new TempFolder();
        var replay = temp.File("run.replay");
        // The consent is given by a store line in the replay itself, so the data folder needs no
        // preparing.
        var lines = new List<string> { "tessera-replay 1", "seed 3", "mode 0", "store SavePolicy " + GameHarness.AcceptedConsent };
        if (fullWidth)
            lines.Add("setting FullWidthCards true");
        // The landscape arrangement is set at frame 0, before the O key opens the card at frame
        // 40.
        lines.AddRange(["0 arrange landscape", "40 key O", "90 end"]);
        File.WriteAllLines(replay, lines);
        var (png, json) = (temp.File("shot.png"), temp.File("scene.json"));
        var (code, error) = WindowRun.Run(["--replay", replay, "--data-dir", temp.File("data"), "--size", "960x540", "--screenshot", png, "--dump-scene", json], temp.Path);
        Assert.True(code == 0, $"tessera exited with {code}: {error}");
        var folder = Environment.GetEnvironmentVariable("TESSERA_KEEP_SHOTS");
        // Copied before the checks, so the picture survives a failing one as well as the removal
        // of the temporary folder. The two cases use different names and do not overwrite each
        // other.
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.Copy(png, Path.Combine(folder, fullWidth ? "settings-landscape.png" : "settings-landscape-old-replay.png"), overwrite: true);
        }

        using var dump = JsonDocument.Parse(File.ReadAllText(json));
        var overlays = dump.RootElement.GetProperty("overlays").EnumerateArray().ToList();
        var card = overlays.Single(o => o.GetProperty("name").GetString() == "SettingsCard");
        Assert.Equal(cardWidth, card.GetProperty("w").GetSingle(), 0.5f);
        Assert.Equal(964f * 0.68f, card.GetProperty("h").GetSingle(), 0.5f);

        using var bitmap = SKBitmap.Decode(png);
        var shot = new Shot(bitmap.Width, bitmap.Height, bitmap.Pixels);
        // The sound control, on, is amber where the dump puts it; the card's edge is where its width says.
        var sound = overlays.Single(o => o.GetProperty("name").GetString() == "Sound");
        // Towards the pill's right end, clear of its word.
        var pixel = shot.AtCanvas(new Vector2(sound.GetProperty("x").GetSingle() + (sound.GetProperty("w").GetSingle() * 0.35f), 1050f - sound.GetProperty("y").GetSingle()));
        Assert.True(pixel.Red > 200 && pixel.Green > 140 && pixel.Blue < 80, $"the sound control is {pixel}");
        // The flip uses 1050 here, the height of the landscape canvas.
        var middle = new Vector2(card.GetProperty("x").GetSingle(), 1050f - card.GetProperty("y").GetSingle());
        var inside = shot.AtCanvas(middle + new Vector2((cardWidth / 2f) - 12f, 0f));
        // At width 530.4 this point lies 277.2 from the middle, which a card still 780 wide would
        // cover, so the wrong width fails here.
        var outside = shot.AtCanvas(middle + new Vector2((cardWidth / 2f) + 12f, 0f));
        Assert.True(inside.Blue > outside.Blue + 30, $"inside the card's edge {inside}, outside it {outside}");
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"card {card.GetProperty("w").GetSingle()} x {card.GetProperty("h").GetSingle()} canvas units"));
    }
}
