using System.Diagnostics;
using Microsoft.Xna.Framework;
using Tessera.Board;
using Tessera.Desktop.Drawing;
using Tessera.Desktop.Pictures;
using Tessera.Desktop.Window;
using Tessera.EmptyApp;
using Tessera.Host.Overlays;
using Tessera.Platform;

namespace Tessera.Bench;

/// <summary>
/// The drawn frame: the real renderer drawing the real scene in a real window (540x960) and presenting it,
/// beside the reference frame of 300 sprites from one texture drawn and presented by the same window, in
/// alternating stretches. CPU is the whole process's (the software renderer's threads included), per frame.
/// Each game frame also steps the scene, as the window does.
/// </summary>
internal sealed class DrawnFrameBench : Microsoft.Xna.Framework.Game
{
    private const int Width = 540;
    private const int Height = 960;
    private const int FramesPerStretch = 240;
    private const int Rounds = 3;

    private PictureCache? _pictures;
    private TextRenderer? _text;
    private SceneRenderer? _renderer;
    private SpriteBatchOverlayPainter? _overlayPainter;
    private ReferenceSprites? _reference;
    private readonly OverlayStack _overlays = new();
    private bool _done;

    private DrawnFrameBench()
    {
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Width,
            PreferredBackBufferHeight = Height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
    }

    public static void RunAll()
    {
        Console.WriteLine($"drawn frame, {Width}x{Height}, CPU and wall time per drawn and presented frame against 300 sprites of one texture");
        using var bench = new DrawnFrameBench();
        bench.Run();
    }

    protected override void LoadContent()
    {
        var log = new ConsoleLog();
        _pictures = new PictureCache(GraphicsDevice, Path.Combine(ReferencePaths.Content, "pictures"), log, cacheFolder: null);
        _text = TextRenderer.Load(Path.Combine(ReferencePaths.Content, "fonts"), log);
        _renderer = new SceneRenderer(GraphicsDevice, _pictures, _text);
        _overlayPainter = new SpriteBatchOverlayPainter(GraphicsDevice, _text, _pictures);
        _reference = new ReferenceSprites(GraphicsDevice);
    }

    protected override void UnloadContent()
    {
        _reference?.Dispose();
        _overlayPainter?.Dispose();
        _renderer?.Dispose();
        _text?.Dispose();
        _pictures?.Dispose();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_done)
            return;
        _done = true;
        Measure();
        Exit();
    }

    private void Measure()
    {
        using var idle = new BenchGame(BoardModes.Block);
        idle.Host.Step(600);
        using var full = new BenchGame(BoardModes.Triangle);
        full.Host.Step(600);
        Fill(full);
        using var clear = new BenchGame(BoardModes.Hex);
        clear.Host.Step(60);
        _pictures!.Preload(idle.Game.Scene, CanvasViewport.Fit(Width, Height).Scale);

        var reference = new List<(double Cpu, double Wall, double Draws)>();
        var scenes = new (string Name, BenchGame Game, List<(double Cpu, double Wall, double Draws)> Samples)[]
        {
            ("idle board (squares)", idle, new()),
            ("full board (170 triangles)", full, new()),
            ("heaviest clear (hexagons, 33 lights)", clear, new()),
        };

        // A first pass of everything warms the JIT, the textures and the glyphs.
        for (int round = -1; round < Rounds; round++)
        {
            foreach (var (_, game, samples) in scenes)
            {
                var refSample = Stretch(frame => _reference!.Draw(GraphicsDevice, Width, Height, frame));
                if (ReferenceEquals(game, clear))
                    HeavyFrameBench.ClearThroughCentre(game);
                var sample = Stretch(_ =>
                {
                    game.Game.Scene.Step();
                    _renderer!.Draw(game.Game.Scene, Width, Height);
                    _overlayPainter!.Draw(_overlays, Width, Height, game.Game.Scene.CanvasWidth, game.Game.Scene.CanvasHeight);
                });
                if (ReferenceEquals(game, clear))
                    game.Host.Step(60 * 12);
                if (round < 0)
                    continue;
                reference.Add(refSample);
                samples.Add(sample);
            }
        }

        var (refCpu, refWall) = (Median(reference, s => s.Cpu), Median(reference, s => s.Wall));
        Console.WriteLine($"  {"reference (300 sprites)",-38} CPU {refCpu,6:F2} ms, wall {refWall,6:F2} ms, {Median(reference, s => s.Draws):F0} draw calls");
        foreach (var (name, _, samples) in scenes)
        {
            var (cpu, wall) = (Median(samples, s => s.Cpu), Median(samples, s => s.Wall));
            Console.WriteLine($"  {name,-38} CPU {cpu,6:F2} ms ({cpu / refCpu:F2}x, goal 1.5x), wall {wall,6:F2} ms ({wall / refWall:F2}x), " +
                              $"{Median(samples, s => s.Draws):F1} draw calls");
        }
    }

    /// <summary>CPU and wall milliseconds per frame over one stretch of drawn and presented frames.</summary>
    private (double Cpu, double Wall, double Draws) Stretch(Action<long> draw)
    {
        var cpu0 = Environment.CpuUsage.TotalTime;
        var t0 = Stopwatch.GetTimestamp();
        long draws = 0;
        for (long frame = 0; frame < FramesPerStretch; frame++)
        {
            draw(frame);
            draws += GraphicsDevice.Metrics.DrawCount;
            GraphicsDevice.Present();
        }
        var wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var cpu = (Environment.CpuUsage.TotalTime - cpu0).TotalMilliseconds;
        return (cpu / FramesPerStretch, wall / FramesPerStretch, draws / (double)FramesPerStretch);
    }

    /// <summary>Every cell occupied, in turns of the six colours, with the pieces still waiting.</summary>
    private static void Fill(BenchGame game)
    {
        var m = game.Game.Manager;
        int saved = m.color;
        foreach (var tile in m.allTiles)
        {
            m.color = 1 + (tile.numberTile % 6);
            if (!tile.isActiveTile)
                tile.ActionTile();
        }
        m.color = saved;
        m.countActionTile = 0;
        game.Host.Step(60);
    }

    private static double Median<T>(List<T> items, Func<T, double> value)
    {
        var sorted = items.Select(value).Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private sealed class ConsoleLog : IDebugLog
    {
        public void Write(string line) => Console.Error.WriteLine(line);
    }
}
