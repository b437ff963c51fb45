using System.Globalization;
using System.Numerics;
using Tessera.Desktop;
using Tessera.Engine;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Games;
using Tessera.Host.Input;
using Tessera.Host.Overlays;
using Tessera.Host.Storage;
using Tessera.Tests.Window;
using Xunit.Abstractions;

namespace Tessera.Tests.Desktop;

/// <summary>
/// Every text the desktop draws is legible: its capitals (0.7 of the font's em, which is the size a text is given in)
/// measure at least 11 window pixels at 540x960 and 8 at 400x700, and in landscape at 960x540 and 700x400; with the
/// board alone and with the leaderboards, the statistics and the settings card open over it.
/// </summary>
public sealed class TextSizeTests
{
    private readonly ITestOutputHelper _output;

    public TextSizeTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int, int, float> Windows => new()
    {
        { 540, 960, 11f },
        { 400, 700, 8f },
        { 960, 540, 11f },
        { 700, 400, 8f },
    };

    // The keys that open the cards a player opens, each closed again by Esc before the next.
    private static readonly string[] Cards = ["L", "S", "O"];

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_text_has_capitals_below_the_limit(int width, int height, float smallestCapitals)
    {
        // The canvas of the window's arrangement fits the window.
        var canvas = Tessera.Content.Arrangement.For(width, height).Canvas;
        var scale = MathF.Min(width / canvas.X, height / canvas.Y);
        // Sizes on the canvas: an overlay's own units are scaled by its frame first.
        var texts = new List<(string Where, string Text, float Size)>();
        OverlayFrame frame = default;
        for (var mode = 0; mode < 5; mode++)
        {
            using var temp = new TempFolder();
            var size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
            Assert.True(CommandLineOptions.TryParse(["--headless", "--seed", "2", "--data-dir", temp.File("data"), "--size", size,
                "--mode", mode.ToString(CultureInfo.InvariantCulture), "--frames", "120"], out var options, out var error), error);
            WindowRun.StoreAcceptedConsent(temp.File("data"));
            using var session = GameSession.Start(options);
            Program.RunHeadless(session);
            frame = session.Overlays.Frame;
            Assert.Equal(width > height, frame != OverlayFrame.Identity);
            Labels(session.Scene.Root, $"mode {mode}", texts);
            var painter = new RecordingPainter($"mode {mode} overlays", texts, frame.Scale);
            session.Overlays.Foresee(painter);
            session.Overlays.Draw(painter);
            if (mode == 0)
            {
                OpenEachCard(session, texts);
            }
        }

        foreach (var fault in new[] { StoreFault.InUse, StoreFault.DiskFull, StoreFault.ReadOnly })
        {
            foreach (var language in new[] { "en", "ru" })
            {
                var notice = new SaveProblemNotice(() => fault, () => language);
                notice.Step(1);
                notice.Draw(new RecordingPainter("save notice", texts, frame.Scale));
            }
        }

        Assert.Contains(texts, t => t.Where == "save notice");
        Assert.Contains(texts, t => t.Where.EndsWith("overlays", StringComparison.Ordinal));
        foreach (var card in Cards)
        {
            Assert.Contains(texts, t => t.Where == "card " + card);
        }

        var small = texts
            .Where(t => t.Size * scale * LegibleText.CapHeight < smallestCapitals - 0.001f)
            .Select(t => $"{t.Where}: \"{t.Text}\" at {t.Size} canvas units, {t.Size * scale * LegibleText.CapHeight:0.0} px of capitals")
            .Distinct()
            .ToList();
        var smallest = texts.Min(t => t.Size);
        _output.WriteLine($"{texts.Count} texts; the smallest {smallest} canvas units, {smallest * scale * LegibleText.CapHeight:0.0} px of capitals at {width}x{height}");
        Assert.True(small.Count == 0, string.Join(Environment.NewLine, small));
    }

    /// <summary>The leaderboards (with a played game in them), the statistics and the settings card, one at a time, as drawn.</summary>
    private static void OpenEachCard(GameSession session, List<(string, string, float)> into)
    {
        var played = new GameRow(0, 1, "2026-12-24T12:00:00Z", "2026-12-24T12:30:00Z", 1234, 40, 9, 90, 2, 600);
        session.Store.KeepBeside(Tessera.Flow.GameManager.SaveGameKey, played);
        session.Game.Manager.SaveGame();
        Assert.True(session.Store.Flush(TimeSpan.FromSeconds(10)));
        foreach (var key in Cards)
        {
            Key(session, key);
            Assert.True(session.Overlays.CapturesInput, $"{key} opened no card");
            session.Overlays.Draw(new RecordingPainter("card " + key, into, session.Overlays.Frame.Scale));
            // Past the half second a card that opened over the board ignores keys.
            for (var i = 0; i < 40; i++)
            {
                session.Step();
            }

            Key(session, "Escape");
            Assert.False(session.Overlays.CapturesInput, $"Esc did not close the card of {key}");
        }
    }

    private static void Key(GameSession session, string key)
    {
        session.Input.DeliverScripted(HostInputEvent.KeyDown(key));
        session.Step();
        session.Step();
    }

    private static void Labels(SceneObject obj, string where, List<(string, string, float)> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        if (obj.Text is { } label && !string.IsNullOrWhiteSpace(label.Text))
        {
            into.Add(($"{where} {obj.Name}", label.Text, label.Size));
        }

        foreach (var child in obj.Children)
        {
            Labels(child, where, into);
        }
    }

    /// <param name="scale">The frame's scale of the overlays' texts: sizes are recorded on the canvas.</param>
    private sealed class RecordingPainter(string where, List<(string, string, float)> into, float scale) : IOverlayPainter, IDrawingForecast
    {
        public (Vector2 TopLeft, Vector2 Size) Window => (Vector2.Zero, new Vector2(1080f, 1920f));
        public void FillRectangle(Vector2 topLeft, Vector2 size, Rgba8 colour) { }
        public void FillRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Rgba8 colour) { }
        public void FillCircle(Vector2 centre, float radius, Rgba8 colour) { }
        public void Picture(string name, Vector2 centre, Vector2 size, Rgba8 tint) { }
        public void Picture(string name, float size) { }
        public void Ring(Vector2 centre, float radius, float thickness, Rgba8 colour, float fraction = 1f) { }

        public void Text(string text, Vector2 anchor, float size, Rgba8 colour, TextAlign align = TextAlign.Center, bool bold = false) => Text(text, size, bold);

        public void Text(string text, float size, bool bold)
        {
            if (!string.IsNullOrWhiteSpace(text))
            {
                into.Add((where, text, size * scale));
            }
        }
    }
}
