using Microsoft.Xna.Framework;
using Tessera.Host.Diagnostics;

namespace Tessera.EmptyApp;

/// <summary>
/// An empty MonoGame DesktopGL app with tessera's window settings (540x960 or --size WxH, 60 Hz fixed step,
/// vertical sync, resizable) drawing the reference sprites. Reports on standard error its CPU to its first
/// presented frame, when that frame is presented and, at exit, its peak memory, in the lines tessera writes under
/// TESSERA_TIMING, and keeps tessera's frame log under TESSERA_FRAME_LOG.
/// </summary>
public sealed class EmptyApp : Game
{
    private readonly int? _frameLimit;
    private readonly FrameLog? _frameLog = FrameLog.FromEnvironment();
    private ReferenceSprites? _sprites;
    private long _frames;
    private bool _presented;

    public EmptyApp(int? frameLimit, int width, int height)
    {
        _frameLimit = frameLimit;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        MaxElapsedTime = TimeSpan.FromSeconds(0.5);
        IsMouseVisible = true;
        Window.Title = "Empty";
        Window.AllowUserResizing = true;
    }

    public static int Main(string[] args)
    {
        int? frames = null;
        int width = 540, height = 960;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n))
            {
                frames = n;
            }
            else if (args[i] == "--size" && args[i + 1].Split('x') is [var w, var h] && int.TryParse(w, out var pw) && int.TryParse(h, out var ph))
            {
                (width, height) = (pw, ph);
            }
        }

        using var app = new EmptyApp(frames, width, height);
        app.Run();
        return 0;
    }

    protected override void LoadContent() => _sprites = new ReferenceSprites(GraphicsDevice);

    protected override void UnloadContent() => _sprites?.Dispose();

    protected override void Update(GameTime gameTime)
    {
        _frameLog?.Begin();
        _frames++;
        if (_frameLimit is { } limit && _frames >= limit)
        {
            Exit();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var parameters = GraphicsDevice.PresentationParameters;
        _sprites!.Draw(GraphicsDevice, parameters.BackBufferWidth, parameters.BackBufferHeight, _frames);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _frameLog?.End(drawn: true);
        if (!_presented)
        {
            _presented = true;
            Console.Error.WriteLine(StartupTiming.FirstFrameCpuLine());
            Console.Error.WriteLine(StartupTiming.FirstFrameLine);
            Console.Error.WriteLine(StartupTiming.ThreadsLine());
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Console.Error.WriteLine(StartupTiming.PeakMemoryLine());
        _frameLog?.Write();
        base.OnExiting(sender, args);
    }
}
