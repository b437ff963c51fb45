using System.Numerics;
using Tessera.Board;
using Tessera.Desktop.Window;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// Where the drawn frame's fill goes, before cutting any of it: the pixels every drawn quad covers at 540x960, as
/// layers per window pixel, by what draws them (each picture, text with its eight rim copies, and how much of it
/// is drawn fully transparent), for an idle board and the heaviest clear, from the scene the renderer walks.
/// Text is estimated from its glyph boxes (0.55 by 1.2 of its size a character).
/// </summary>
internal static class FillBench
{
    private const int Width = 540;
    private const int Height = 960;

    public static void Run()
    {
        Console.WriteLine($"fill at {Width}x{Height}: layers per window pixel by what draws them");
        using (var idle = new BenchGame(BoardModes.Block))
        {
            idle.Host.Step(600);
            Report("idle board (squares)", idle.Game.Scene);
        }

        using var clear = new BenchGame(BoardModes.Hex);
        clear.Host.Step(60);
        HeavyFrameBench.ClearThroughCentre(clear);
        clear.Host.Step(90);
        Report("heaviest clear (hexagons, 1.5 s in)", clear.Game.Scene);
    }

    private static void Report(string name, Scene scene)
    {
        var meter = new FillMeter(CanvasViewport.Fit(Width, Height, scene.CanvasWidth, scene.CanvasHeight).Scale);
        SceneWalker.Draw(scene, meter);
        double window = Width * (double)Height;
        Console.WriteLine($"  {name}: {meter.Total / window:F2} layers per pixel in {meter.Quads} quads; " +
                          $"{meter.Transparent / window:F2} of them drawn fully transparent ({meter.TransparentQuads} quads)");
        foreach (var (what, pixels) in meter.ByName.OrderByDescending(p => p.Value).Take(12))
            Console.WriteLine($"    {what,-28} {pixels / window,5:F2}");
    }

    private sealed class FillMeter(float scale) : ISceneDrawer
    {
        public Dictionary<string, double> ByName { get; } = new(StringComparer.Ordinal);
        public double Total { get; private set; }
        public double Transparent { get; private set; }
        public int Quads { get; private set; }
        public int TransparentQuads { get; private set; }

        public void DrawImage(SceneObject obj, ImagePart image, in Matrix3x2 world)
        {
            if (obj.Width <= 0f || obj.Height <= 0f || image.Picture is not { } picture)
                return;
            var pixels = Math.Abs(world.GetDeterminant()) * obj.Width * obj.Height * scale * scale;
            var t = image.Tint;
            Add(picture.Name, pixels, 1, t.A == 0 && (!image.Additive || (t.R | t.G | t.B) == 0));
        }

        public void DrawText(SceneObject obj, TextLabel text, in Matrix3x2 world)
        {
            var glyphs = 0;
            foreach (var c in text.Text)
            {
                if (!char.IsWhiteSpace(c))
                    glyphs++;
            }
            var size = text.Size * scale;
            var copies = text.Outline.A > 0 && text.OutlineWidth > 0f ? 9 : 1;
            var pixels = Math.Abs(world.GetDeterminant()) * glyphs * 0.55 * size * 1.2 * size;
            Add(copies > 1 ? "text with rim (x9)" : "text", pixels * copies, glyphs * copies, text.Color.A == 0);
        }

        private void Add(string name, double pixels, int quads, bool transparent)
        {
            ByName[name] = ByName.GetValueOrDefault(name) + pixels;
            Total += pixels;
            Quads += quads;
            if (transparent)
            {
                Transparent += pixels;
                TransparentQuads += quads;
            }
        }
    }
}
