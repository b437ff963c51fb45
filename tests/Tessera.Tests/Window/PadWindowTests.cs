using System.Globalization;
using System.Text.Json;
using SkiaSharp;
using Tessera.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>
/// A game pad in the real window: SDL's virtual pad (--pad-script), read by MonoGame as any pad, picks the next
/// piece with a shoulder, steps it with the d-pad and drops it with A; the run records keys, and those keys replayed
/// leave the same board.
/// </summary>
public sealed class PadWindowTests
{
    private readonly ITestOutputHelper _output;

    public PadWindowTests(ITestOutputHelper output) => _output = output;

    private static List<(float X, float Y)> Filled(JsonElement dump) =>
        [.. dump.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("name").GetString() == "ActionTile")
            .Select(o => (o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle()))
            .OrderBy(p => p.Item1).ThenBy(p => p.Item2)];

    [WindowFact]
    public void A_pad_pulled_out_and_plugged_in_again_is_picked_up_and_a_button_held_as_it_comes_is_no_press()
    {
        if (!WindowRun.HasDisplay(_output) || !PrivateDisplay.ToolsThere(_output))
            return;
        using var temp = new TempFolder();
        using var display = PrivateDisplay.Start(temp.Path, 540, 960);
        var script = temp.File("pad.txt");
        // Out at 30; back at 60 with the shoulder already held, which is no press; pressed again at 80; A at 100.
        File.WriteAllText(script, "30 unplugged\n60 RightShoulder\n64\n80 RightShoulder\n84\n100 A\n104\n");
        var record = temp.File("run.replay");
        WindowRun.StoreAcceptedConsent(temp.File("data"));
        var (code, error) = WindowRun.Run(["--data-dir", temp.File("data"), "--seed", "3", "--mode", "0", "--size", "540x960", "--frames", "140",
            "--pad-script", script, "--screenshot", temp.File("shot.png"), "--record", record], temp.Path, environment: display.Environment);
        Assert.True(code == 0, $"tessera exited with {code}: {error}");
        var keys = File.ReadAllLines(record).Where(l => l.Contains(" key ", StringComparison.Ordinal)).Select(l => (Frame: long.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture), Key: l.Split(' ')[2])).ToList();
        Assert.Equal(["Tab", "Enter"], keys.Select(k => k.Key));
        Assert.InRange(keys[0].Frame, 80, 90);
        _output.WriteLine(string.Join(", ", keys));
    }

    [WindowTheory]
    [InlineData(1280, 800)]
    [InlineData(540, 960)]
    public void A_pad_places_a_piece_in_the_window_as_the_keys_would(int width, int height)
    {
        if (!WindowRun.HasDisplay(_output) || !PrivateDisplay.ToolsThere(_output))
            return;
        using var temp = new TempFolder();
        // The window alone on its display, so the focus the pad's presses need is its own.
        using var display = PrivateDisplay.Start(temp.Path, width, height);
        var script = temp.File("pad.txt");
        File.WriteAllText(script, "# the next piece, one step right, drop\n60 RightShoulder\n64\n80 Right\n84\n100 A\n104\n");
        var (png, dump, record) = (temp.File("shot.png"), temp.File("dump.json"), temp.File("run.replay"));
        WindowRun.StoreAcceptedConsent(temp.File("data"));
        var size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        var (code, error) = WindowRun.Run(["--data-dir", temp.File("data"), "--seed", "3", "--mode", "0", "--size", size, "--frames", "160",
            "--pad-script", script, "--screenshot", png, "--dump-scene", dump, "--record", record], temp.Path, environment: display.Environment);
        Assert.True(code == 0, $"tessera exited with {code}: {error}");
        var folder = Environment.GetEnvironmentVariable("TESSERA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.Copy(png, Path.Combine(folder, $"pad-{size}.png"), overwrite: true);
        }

        // The pad's buttons went through the keyboard's door, in the script's order.
        var keys = File.ReadAllLines(record).Where(l => l.Contains(" key ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToList();
        Assert.Equal(["Tab", "Right", "Enter"], keys);

        using var shown = JsonDocument.Parse(File.ReadAllText(dump));
        var filled = Filled(shown.RootElement);
        Assert.InRange(filled.Count, 1, 9);
        using var bitmap = SKBitmap.Decode(png);
        var shot = new Shot(bitmap.Width, bitmap.Height, bitmap.Pixels);
        foreach (var (x, y) in filled)
        {
            var cell = shot.AtCanvas(new System.Numerics.Vector2(x, shot.Viewport.CanvasHeight - y));
            Assert.True(LiveWindow.Bright(cell) > 330, $"the placed cell at ({x}, {y}) shows {cell}");
        }

        // The same keys, replayed without a window, leave the same cells filled.
        var replayDump = temp.File("replay.json");
        var (replayCode, replayError) = WindowRun.Run(["--headless", "--replay", record, "--data-dir", temp.File("replay-data"), "--dump-scene", replayDump], temp.Path);
        Assert.True(replayCode == 0, $"the replay exited with {replayCode}: {replayError}");
        using var replayed = JsonDocument.Parse(File.ReadAllText(replayDump));
        Assert.Equal(filled, Filled(replayed.RootElement));
        _output.WriteLine($"{filled.Count} cells placed by the pad at {size}: {string.Join(" ", filled)}");
    }
}
