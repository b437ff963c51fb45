using Microsoft.Xna.Framework;
using Tessera.Host.Diagnostics;

namespace Tessera.EmptyApp;

/// <summary>
/// An empty MonoGame DesktopGL app with tessera's window settings (540x960, 60 Hz fixed step, vertical sync,
/// resizable) drawing the reference sprites. Reports on standard error when its first frame is presented and,
/// at exit, its peak memory, in the lines tessera writes under TESSERA_TIMING.
/// </summary>
public sealed class EmptyApp : Game
{
    private readonly int? _frameLimit;
    private ReferenceSprites? _sprites;
    private long _frames;
    private bool _presented;

    public EmptyApp(int? frameLimit)
    {
        _frameLimit = frameLimit;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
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
        int? frames = args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], out var n) ? n : null;
        using var app = new EmptyApp(frames);
        app.Run();
        return 0;
    }

    protected override void LoadContent() => _sprites = new ReferenceSprites(GraphicsDevice);

    protected override void UnloadContent() => _sprites?.Dispose();

    protected override void Update(GameTime gameTime)
    {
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
        if (!_presented)
        {
            _presented = true;
            Console.Error.WriteLine(StartupTiming.FirstFrameLine);
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Console.Error.WriteLine(StartupTiming.PeakMemoryLine());
        base.OnExiting(sender, args);
    }
}
