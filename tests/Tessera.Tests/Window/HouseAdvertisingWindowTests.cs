using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Tessera.Host.Advertising;
using Tessera.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>The house advertising in the real window: the banner, the full-screen card and the rewarded card, driven by replays.</summary>
public sealed class HouseAdvertisingWindowTests
{
    // Canvas points (y down) of the game's buttons, as a replay presses them.
    private const string NewGame = "140 1690";
    private const string Redeal = "940 1690";

    private static readonly SKColor CardFill = new(30, 38, 88);
    private static readonly SKColor Track = new(52, 62, 126);
    private static readonly SKColor Amber = new(254, 185, 22);

    private readonly ITestOutputHelper _output;

    public HouseAdvertisingWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>A screenshot and a scene dump of one window run; the picture is kept under shots/ beside the tests for a person to look at.</summary>
    private (Shot Shot, JsonElement Dump) Run(string name, int frames, string? events, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var temp = new TempFolder();
        var png = temp.File("shot.png");
        var dump = temp.File("dump.json");
        var args = new List<string>
        {
            "--size", "540x960", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png,
            "--dump-scene", dump, "--data-dir", temp.File("data"),
        };
        if (events is not null)
        {
            var replay = temp.File("run.replay");
            File.WriteAllText(replay, "tessera-replay 1\nseed 5\nmode 0\n" + events);
            args.Add("--replay");
            args.Add(replay);
        }

        WindowRun.StoreAcceptedConsent(temp.File("data"));
        var (code, error) = WindowRun.Run(args, temp.Path, TimeSpan.FromSeconds(120), environment);
        Assert.True(code == 0, $"tessera exited with {code}: {error}");
        var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "shots")).FullName;
        File.Copy(png, Path.Combine(shots, name + ".png"), overwrite: true);
        _output.WriteLine($"screenshot kept as {Path.Combine(shots, name + ".png")}");

        using var bitmap = SKBitmap.Decode(png);
        using var document = JsonDocument.Parse(File.ReadAllText(dump));
        return (new Shot(bitmap.Width, bitmap.Height, bitmap.Pixels), document.RootElement.Clone());
    }

    private static string Click(int frame, string at) =>
        $"{frame} press {at}\n{frame + 1} release {at}\n";

    private static SKColor At(Shot shot, Vector2 canvasDown) => shot.AtCanvas(new Vector2(canvasDown.X, 1920f - canvasDown.Y));

    private static void Near(SKColor expected, SKColor actual, string what, int tolerance = 14) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) + Math.Abs(expected.Green - actual.Green) + Math.Abs(expected.Blue - actual.Blue) <= tolerance,
            $"{what}: expected about {expected}, got {actual}");

    /// <summary>The house advertising's entries among the host's overlays.</summary>
    private static string[] OverlayNames(JsonElement dump) =>
        [.. dump.GetProperty("overlays").EnumerateArray()
            .Where(o => o.GetProperty("path").GetString()!.StartsWith("HouseAdvertising/", StringComparison.Ordinal))
            .Select(o => o.GetProperty("name").GetString()!)];

    private static string? TextOf(JsonElement dump, string name) =>
        dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name).GetProperty("text").GetString();

    private static Vector2 OnRing(Vector2 centre, float radius, float degreesClockwiseFromTop) =>
        centre + (radius * new Vector2(MathF.Sin(degreesClockwiseFromTop * MathF.PI / 180f), -MathF.Cos(degreesClockwiseFromTop * MathF.PI / 180f)));

    [WindowFact]
    public void The_banner_card_fills_the_strip_once_loaded_and_not_when_turned_off()
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        var (shot, dump) = Run("banner", 120, events: null);
        Assert.Equal(["HouseBanner"], OverlayNames(dump));
        Near(CardFill, At(shot, new Vector2(1040f, 1870f)), "the banner card");
        Near(Amber, At(shot, new Vector2(64f, 1834f)), "the banner's badge", 30);

        var (off, offDump) = Run("banner-off", 120, events: null,
            new Dictionary<string, string?> { ["TESSERA_HouseAdvertising"] = "false" });
        Assert.Empty(OverlayNames(offDump));
        var strip = At(off, new Vector2(1040f, 1870f));
        Assert.True(Math.Abs(strip.Red - CardFill.Red) + Math.Abs(strip.Green - CardFill.Green) + Math.Abs(strip.Blue - CardFill.Blue) > 14,
            $"with the house advertising off the strip shows {strip}, the card's colour");
    }

    [WindowFact]
    public void The_third_new_game_brings_the_full_screen_card_with_its_countdown_and_Esc_closes_it_after()
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        // Three new games, each after the lock of the one before; the third shows the card in frame 321.
        var games = Click(80, NewGame) + Click(200, NewGame) + Click(320, NewGame);
        var (shot, dump) = Run("full-screen", 420, games);
        Assert.Equal(["HouseBanner", "HouseCard", "Close", "Main"], OverlayNames(dump));
        Near(CardFill, At(shot, new Vector2(130f, 1000f)), "the card");
        // About 100 of the 180 frames have run: the countdown ring is more than half way round, not all the way.
        var close = HouseAdvertisingOverlay.CloseCentre;
        Near(Amber, At(shot, OnRing(close, HouseAdvertisingOverlay.CloseRadius - 5f, 90f)), "the countdown at a quarter", 40);
        Near(Track, At(shot, OnRing(close, HouseAdvertisingOverlay.CloseRadius - 5f, 270f)), "the countdown at three quarters", 40);
        var outside = At(shot, new Vector2(50f, 1000f));
        Assert.True(Math.Max(outside.Red, Math.Max(outside.Green, outside.Blue)) < 40, $"the game behind the card is not dimmed: {outside}");

        // Esc before the countdown ends does nothing; after it, it closes the card.
        var (closed, closedDump) = Run("full-screen-closed", 520, games + "400 key Escape\n505 key Escape\n");
        Assert.Equal(["HouseBanner"], OverlayNames(closedDump));
        var board = At(closed, new Vector2(130f, 1000f));
        Assert.True(Math.Abs(board.Red - CardFill.Red) + Math.Abs(board.Green - CardFill.Green) + Math.Abs(board.Blue - CardFill.Blue) > 14,
            $"the card is still there after Esc: {board}");
    }

    [WindowFact]
    public void The_rewarded_card_shows_its_ring_and_closing_it_early_earns_nothing()
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        // Three re-deals spend the allowance; the fourth press shows the rewarded card in frame 141.
        var redeals = Click(80, Redeal) + Click(100, Redeal) + Click(120, Redeal) + Click(140, Redeal);
        // --frames counts frames, so the last one is frame 441: 300 frames after the card showed.
        var (shot, dump) = Run("rewarded", 442, redeals);
        Assert.Equal(["HouseBanner", "HouseCard", "Close", "Ring"], OverlayNames(dump));
        // Half of the 600 frames: the ring is amber on its right, still the track on its left.
        var ring = HouseAdvertisingOverlay.RingCentre;
        Near(Amber, At(shot, OnRing(ring, HouseAdvertisingOverlay.RingRadius, 90f)), "the ring at a quarter", 30);
        Near(Track, At(shot, OnRing(ring, HouseAdvertisingOverlay.RingRadius, 270f)), "the ring at three quarters", 30);
        Assert.Equal("5", dump.GetProperty("overlays").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Ring").GetProperty("text").GetString());

        // The close control works at once; closed early, no re-deal comes and the allowance stays 0.
        var close = HouseAdvertisingOverlay.CloseCentre;
        var at = $"{close.X.ToString(CultureInfo.InvariantCulture)} {close.Y.ToString(CultureInfo.InvariantCulture)}";
        var (_, closedDump) = Run("rewarded-closed-early", 340, redeals + Click(300, at));
        Assert.Equal(["HouseBanner"], OverlayNames(closedDump));
        Assert.Equal("0", TextOf(closedDump, "RedealCount"));
    }
}
