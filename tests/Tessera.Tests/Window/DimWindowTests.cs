using Xunit.Abstractions;

namespace Tessera.Tests.Window;

/// <summary>Under an open card every pixel outside it is dimmed exactly once, at any window size.</summary>
public sealed class DimWindowTests
{
    private static readonly Dictionary<string, string?> AdsOff = new() { ["TESSERA_HouseAdvertising"] = "false" };

    private readonly ITestOutputHelper _output;

    public DimWindowTests(ITestOutputHelper output) => _output = output;

    [WindowTheory]
    [InlineData("1000x600")]
    [InlineData("540x960")]
    [InlineData("777x1301")]
    public void Under_the_consent_card_every_pixel_outside_it_is_dimmed_once(string size)
    {
        if (!WindowRun.HasDisplay(_output))
            return;

        // Late enough for the house banner to have loaded and shown (a second after it is asked for).
        var asked = WindowRun.Screenshot(100, ["--size", size, "--mode", "0", "--seed", "3"], consented: false);
        var played = WindowRun.Screenshot(100, ["--size", size, "--mode", "0", "--seed", "3"], consented: true, AdsOff);

        // Every pixel is drawn, by the canvas or by the bars beside it: none is left black between them.
        for (int x = 0; x < played.Width; x++)
        {
            int black = 0;
            for (int y = 0; y < played.Height; y++)
            {
                var c = played.At(x, y);
                if (c.Red + c.Green + c.Blue == 0)
                    black++;
            }
            Assert.True(black < played.Height / 2, $"column {x} of {size} is left undrawn");
        }

        // The card: its rectangle in window pixels, from the scene's layout, with a margin for its rim.
        var m = new Game.GameHarness(consented: false);
        // Laid out as the window of that shape is.
        m.Game.Arrange(Tessera.Content.Arrangement.For(asked.Width, asked.Height));
        m.Step();
        var card = m.Manager.policyPanel.Children[0];
        var half = card.Size * 0.5f + new System.Numerics.Vector2(24f, 24f);
        var topLeft = asked.Viewport.CanvasToWindow(card.WorldPosition + new System.Numerics.Vector2(-half.X, half.Y));
        var bottomRight = asked.Viewport.CanvasToWindow(card.WorldPosition + new System.Numerics.Vector2(half.X, -half.Y));

        // The dim, (4, 6, 20) at 180 of 255, over what the window shows without the card: nothing brighter (a banner
        // above the dim) and nothing darker (a second dim, or an undrawn seam under it).
        int wrong = 0;
        string first = "";
        for (int y = 0; y < asked.Height; y += 2)
        {
            for (int x = 0; x < asked.Width; x++)
            {
                if (x >= topLeft.X && x <= bottomRight.X && y >= topLeft.Y && y <= bottomRight.Y)
                    continue;
                var c = asked.At(x, y);
                if (c.Red > 82 || c.Green > 84 || c.Blue > 94 || c.Blue < 12)
                {
                    if (wrong++ == 0)
                        first = $"({x}, {y}) is {c}";
                }
            }
        }
        Assert.True(wrong == 0, $"{wrong} pixels outside the card of {size} are not dimmed once, the first {first}");
    }
}
