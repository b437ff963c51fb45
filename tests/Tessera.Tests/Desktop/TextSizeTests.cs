using System.Globalization;
using System.Numerics;
using Tessera.Desktop;
using Tessera.Engine;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Overlays;
using Tessera.Host.Storage;
using Tessera.Tests.Window;
using Xunit.Abstractions;

namespace Tessera.Tests.Desktop;

/// <summary>
/// Every text the desktop draws in a portrait window is legible: its capitals (0.7 of the font's em, which is the
/// size a text is given in) measure at least 11 window pixels at 540x960 and 8 at 400x700.
/// </summary>
public sealed class TextSizeTests
{
    private readonly ITestOutputHelper _output;

    public TextSizeTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int, int, float> Windows => new()
    {
        { 540, 960, 11f },
        { 400, 700, 8f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_text_has_capitals_below_the_limit(int width, int height, float smallestCapitals)
    {
        // Portrait: the 1080x1920 canvas fits the window.
        var scale = MathF.Min(width / 1080f, height / 1920f);
        var texts = new List<(string Where, string Text, float Size)>();
        for (var mode = 0; mode < 5; mode++)
        {
            using var temp = new TempFolder();
            var size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
            Assert.True(CommandLineOptions.TryParse(["--headless", "--seed", "2", "--data-dir", temp.File("data"), "--size", size,
                "--mode", mode.ToString(CultureInfo.InvariantCulture), "--frames", "120"], out var options, out var error), error);
            WindowRun.StoreAcceptedConsent(temp.File("data"));
            using var session = GameSession.Start(options);
            Program.RunHeadless(session);
            Labels(session.Scene.Root, $"mode {mode}", texts);
            var painter = new RecordingPainter($"mode {mode} overlays", texts);
            session.Overlays.Foresee(painter);
            session.Overlays.Draw(painter);
        }

        foreach (var fault in new[] { StoreFault.InUse, StoreFault.DiskFull, StoreFault.ReadOnly })
        {
            foreach (var language in new[] { "en", "ru" })
            {
                var notice = new SaveProblemNotice(() => fault, () => language);
                notice.Step(1);
                notice.Draw(new RecordingPainter("save notice", texts));
            }
        }

        Assert.Contains(texts, t => t.Where == "save notice");
        Assert.Contains(texts, t => t.Where.EndsWith("overlays", StringComparison.Ordinal));
        var small = texts
            .Where(t => t.Size * scale * LegibleText.CapHeight < smallestCapitals - 0.001f)
            .Select(t => $"{t.Where}: \"{t.Text}\" at {t.Size} units, {t.Size * scale * LegibleText.CapHeight:0.0} px of capitals")
            .Distinct()
            .ToList();
        var smallest = texts.Min(t => t.Size);
        _output.WriteLine($"{texts.Count} texts; the smallest {smallest} units, {smallest * scale * LegibleText.CapHeight:0.0} px of capitals at {width}x{height}");
        Assert.True(small.Count == 0, string.Join(Environment.NewLine, small));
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

    private sealed class RecordingPainter(string where, List<(string, string, float)> into) : IOverlayPainter, IDrawingForecast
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
                into.Add((where, text, size));
            }
        }
    }
}
