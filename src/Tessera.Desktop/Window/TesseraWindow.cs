using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Tessera.Desktop.Audio;
using Tessera.Desktop.Drawing;
using Tessera.Desktop.Input;
using Tessera.Desktop.Pictures;
using Tessera.Engine;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Diagnostics;
using Tessera.Host.Storage;
using Tessera.Host.Input;
using Tessera.Platform;
using SysVector2 = System.Numerics.Vector2;

namespace Tessera.Desktop.Window;

/// <summary>The game's window: a fixed 60 Hz step, one scene step per update, the canvas letterboxed into the window.</summary>
public sealed class TesseraWindow : Game
{
    private readonly Task<GameSession> _starting;
    private readonly Task<LoadedContent> _loading;
    private GameSession _session = null!;
    private Scene _scene = null!;
    private IDebugLog _log = null!;
    private readonly GraphicsDeviceManager _graphics;
    private readonly PointerInput _pointer = new();
    private readonly KeyboardReader _keys = new();
    private readonly HoverTracker _hover = new();
    private readonly SdlMouse _sdlMouse = new();
    private readonly PadReader _pad = new();
    private readonly PadScript? _padScript;
    private VirtualPad? _virtualPad;
    private bool _handCursor;
    private readonly FullScreenToggle _fullScreen;
    private readonly string? _screenshotPath;
    private PictureCache? _pictures;
    private TextRenderer? _text;
    private SceneRenderer? _renderer;
    private SpriteBatchOverlayPainter? _overlayPainter;
    private FrameSkipping _skipping = new(FrameSkipping.DrawFramesAsked() == FrameSkipping.EveryFrame, refreshNowAndThen: true);
    private WindowExposure? _exposure;
    private readonly bool _lastFrameOnly;
    private readonly bool _fixedTimeStep;
    private readonly IdlePacer _pacer = new();
    private readonly FrameLog? _frameLog = FrameLog.FromEnvironment();
    private bool _presented;
    private Task<byte[]?>? _icon;
    private long _framesDrawn;
    private long _framesStepped;
    private RenderTarget2D? _shownFrame;
    private (GlyphWork Work, float Scale) _glyphs;
    private SpriteBatch? _copyBatch;

    /// <param name="starting">
    /// The game, its overlays and its input, being built while the window and its graphics device are made; the
    /// window waits for it before loading its content, and steps one session frame per update.
    /// </param>
    /// <param name="options">Size, frame count and screenshot file.</param>
    /// <param name="padScript">A virtual game pad's states by frame, plugged in once the window is made; null for none.</param>
    public TesseraWindow(Task<GameSession> starting, CommandLineOptions options, PadScript? padScript = null)
    {
        ArgumentNullException.ThrowIfNull(starting);
        ArgumentNullException.ThrowIfNull(options);
        _padScript = padScript;
        _starting = starting;
        _screenshotPath = options.Screenshot;
        _lastFrameOnly = _screenshotPath is not null && FrameSkipping.DrawFramesAsked() is null;

        var display = DisplaySize();
        var (width, height) = WindowSize.Choose(options.Width, options.Height, display.X, display.Y);

        // A screenshot run has nothing to watch: its frames go as fast as they can, with the same results.
        var unthrottled = _screenshotPath is not null;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = !unthrottled,
        };
        _fullScreen = new FullScreenToggle(_graphics);

        _fixedTimeStep = !unthrottled;
        // MonoGame steps once before its loop, whose fixed step would then wait out the rest of a frame before
        // the first is drawn: the first frame goes at once, the fixed step from the second on.
        IsFixedTimeStep = false;
        if (unthrottled)
        {
            // An unfocused window (the usual case under a virtual display) would otherwise nap 20 ms a frame.
            InactiveSleepTime = TimeSpan.Zero;
        }

        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / GameSession.FramesPerSecond);
        // After a stall the loop catches up at most half a second of frames.
        MaxElapsedTime = TimeSpan.FromSeconds(0.5);
        IsMouseVisible = true;
        Window.Title = "Tessera";
        Window.AllowUserResizing = true;

        // Last, once nothing here can fail: as soon as the game exists its first frame is stepped and the pictures
        // and fonts are read, beside the making of the graphics device; only their upload waits for it. The first
        // frame needs no window: nothing can have been pressed in a window not yet shown, and it plays no sound.
        // They follow on the thread that built the game; should it be done already, on one of their own.
        _loading = starting.IsCompleted
            ? Task.Run(() => LoadedContent.FirstFrame(starting.GetAwaiter().GetResult(), width, height))
            : starting.ContinueWith(started => LoadedContent.FirstFrame(started.Result, width, height), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>0 after a normal end; 1 when the screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The graphics device exists and the content is loaded: failures from now on are the game's.</summary>
    public bool Started { get; private set; }

    protected override void Initialize()
    {
        // A session that failed to start ends the run here, before the window has shown anything.
        JoinSession(_starting.GetAwaiter().GetResult());
        base.Initialize();
        // SDL is up now: an uncovered window is told, so an idle one need not redraw in case it was covered.
        _exposure = WindowExposure.Watch();
        _skipping = new FrameSkipping(_skipping.DrawEveryFrame, refreshNowAndThen: _exposure is null);
        PlugVirtualPad(0);
    }

    /// <summary>The script's pad plugged in or pulled out as its frame says; a pad SDL cannot make is logged once.</summary>
    private void PlugVirtualPad(long frame)
    {
        if (_padScript is null || _virtualPadFailed)
        {
            return;
        }

        var plugged = _padScript.StateAt(frame).Connected;
        if (plugged && _virtualPad is null)
        {
            _virtualPad = VirtualPad.Attach(out var problem);
            if (_virtualPad is null)
            {
                _virtualPadFailed = true;
                _log.Write($"tessera: the virtual game pad was not plugged in: {problem}");
            }
        }
        else if (!plugged && _virtualPad is not null)
        {
            _virtualPad.Dispose();
            _virtualPad = null;
        }
    }

    private bool _virtualPadFailed;

    private void JoinSession(GameSession session)
    {
        _session = session;
        _scene = session.Scene;
        _log = session.Log;
    }

    /// <summary>Once the first frame is stepped, the session is the window's alone: its quit and full screen come here.</summary>
    private void TakeSession(GameSession session)
    {
        session.QuitHandler = Exit;
        // The card and the window's own keys switch full screen alike, and the card remembers either.
        _fullScreen.Switched = on => session.SettingsCard?.FullScreenChangedByWindow(on);
        session.FullScreenHandler = on =>
        {
            if (_fullScreen.IsFullScreen != on)
            {
                _fullScreen.Toggle();
            }
        };
    }

    protected override void LoadContent()
    {
        _session.Sound.Open(MonoGameSoundBank.Create);
        // The icon is drawn beside the start-up and set once ready, so the first frame does not wait for it.
        var iconCache = new RasterCache(RasterCache.DefaultFolder(), _log);
        _icon = Task.Run(() => WindowIcon.Render(_log, iconCache));
        var loaded = _loading.GetAwaiter().GetResult();
        StartupTiming.Step("device made, content read");
        TakeSession(_session);
        _pictures = loaded.Pictures;
        _pictures.Attach(GraphicsDevice);
        StartupTiming.Step("pictures uploaded");
        _text = loaded.Text;
        _text.MakeLayouts(_scene);
        _glyphs = (loaded.Glyphs, loaded.Scale);
        _renderer = new SceneRenderer(GraphicsDevice, _pictures, _text)
        {
            ColourAid = new ColourAid(_session.Game.Manager.Preferences, _session.Game.Manager.actionTileSprite, Tessera.Content.Palette.TileColors),
        };
        _overlayPainter = new SpriteBatchOverlayPainter(GraphicsDevice, _text, _pictures);
        SamplingWarmup.Run(GraphicsDevice, [_renderer.Sampler, SpriteBatchOverlayPainter.Sampler]);

        // A player who chose full screen gets it again; a run that is only taking a picture keeps its size.
        if (_session.SettingsCard?.Settings.FullScreen == true && _screenshotPath is null)
        {
            _fullScreen.Toggle();
        }

        Started = true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // A window that failed before taking its content leaves no reading of it running, nor its fonts open.
            ((IAsyncResult)_loading).AsyncWaitHandle.WaitOne();
            if (_pictures is null && _loading.IsCompletedSuccessfully)
            {
                _loading.Result.Pictures.Dispose();
                _loading.Result.Text.Dispose();
            }
        }

        base.Dispose(disposing);
    }

    protected override void UnloadContent()
    {
        _virtualPad?.Dispose();
        _exposure?.Dispose();
        _shownFrame?.Dispose();
        _copyBatch?.Dispose();
        _overlayPainter?.Dispose();
        _renderer?.Dispose();
        _text?.Dispose();
        _pictures?.Dispose();
    }

    protected override void Update(GameTime gameTime)
    {
        _pacer.UpdateStarted();
        _frameLog?.Begin();
        if (_session.IsOver)
        {
            if (_screenshotPath is null)
            {
                Exit();
            }

            return;
        }

        if (_icon is { IsCompleted: true } icon)
        {
            _icon = null;
            if (icon.Result is { } pixels)
            {
                WindowIcon.Apply(Window.Handle, _log, pixels);
            }
        }

        var keys = Keyboard.GetState();
        _fullScreen.Update(keys);
        if (IsActive)
        {
            _keys.Update(keys, _session.Input);
        }

        // SDL shows what is set now at its next event pump: the script's frame reaches the game a frame later.
        PlugVirtualPad(_framesStepped);
        _virtualPad?.Set(_padScript!.StateAt(_framesStepped));

        // A pad is read unfocused too, so one plugged in or pulled out meanwhile is seen; its presses count only with the focus.
        _pad.Update(IsActive ? PadInput.Read() : PadState.None, _session.Input);

        // The arrangement follows the window's shape, before anything reads the canvas this frame.
        var (backWidth, backHeight) = BackBufferSize();
        _session.ArrangeFor(backWidth, backHeight);
        ReadPointer();
        _session.Step();
        _framesStepped++;
        var (width, height) = BackBufferSize();
        if (_exposure?.TakeExposed() == true)
        {
            _skipping.Lost();
        }

        // A screenshot run shows nobody its frames: unless asked otherwise only the last is drawn, so a long run
        // costs its steps alone.
        if (!_session.IsOver && (_lastFrameOnly || _skipping.Unchanged(_scene.DrawVersion, ShownOverVersion, width, height)))
        {
            _skipping.Skipped();
            SuppressDraw();
            _frameLog?.End(drawn: false);
            if (IsFixedTimeStep)
            {
                _pacer.SleepUntilNextFrame(TargetElapsedTime);
            }
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer is null)
        {
            return;
        }

        var (width, height) = BackBufferSize();
        if (_screenshotPath is not null && _session.IsOver)
        {
            Capture(_screenshotPath, width, height);
            Exit();
            return;
        }

        DrawFrame(width, height);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _frameLog?.End(drawn: true);
        if (!_presented)
        {
            _presented = true;
            IsFixedTimeStep = _fixedTimeStep;
            if (StartupTiming.Enabled)
            {
                _log.Write(StartupTiming.FirstFrameCpuLine());
            }

            StartupTiming.Step("first frame presented");
            if (StartupTiming.Enabled)
            {
                _log.Write(StartupTiming.FirstFrameLine);
                _log.Write(StartupTiming.ThreadsLine());
            }

            // Once the window shows: the consent record's writer is made on a worker, before a card saves it; what
            // the overlays will draw later joins the scene's glyphs, made a little each frame from the second on,
            // and their pictures are drawn on a worker meanwhile.
            _ = Task.Run(SystemTextJson.WarmUp);
            var (glyphs, scale) = _glyphs;
            // And the pieces' resets are made ready on a worker, before a deal first reuses a kept piece.
            _ = Task.Run(_session.Game.PrepareResets);
            _session.Overlays.Foresee(new OverlayForecast(glyphs, _pictures!, scale));
            glyphs.Seal();
            _text!.Expect(glyphs);
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (StartupTiming.Enabled && Started)
        {
            _log.Write(StartupTiming.PeakMemoryLine());
            _log.Write(StartupTiming.DrawnFramesLine(_framesDrawn, _framesStepped));
            _log.Write(StartupTiming.BackdropCopiesLine(_renderer?.BackdropCopies ?? 0));
        }

        _frameLog?.Write();

        base.OnExiting(sender, args);
    }

    private void DrawFrame(int width, int height)
    {
        if (_screenshotPath is null)
        {
            DrawScene(width, height);
            return;
        }

        // A screenshot run keeps the frame it shows, so its screenshot is what the window showed last, skipped
        // frames and all.
        if (_shownFrame is null || _shownFrame.Width != width || _shownFrame.Height != height)
        {
            _shownFrame?.Dispose();
            _shownFrame = new RenderTarget2D(GraphicsDevice, width, height, mipMap: false, SurfaceFormat.Color, DepthFormat.None);
        }

        GraphicsDevice.SetRenderTarget(_shownFrame);
        DrawScene(width, height);
        GraphicsDevice.SetRenderTarget(null);
        _copyBatch ??= new SpriteBatch(GraphicsDevice);
        GraphicsDevice.Viewport = new Viewport(0, 0, width, height);
        _copyBatch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copyBatch.Draw(_shownFrame, Vector2.Zero, Color.White);
        _copyBatch.End();
    }

    /// <summary>What is drawn over the scene's own state: the overlays and the hover.</summary>
    private int ShownOverVersion => unchecked((_session.Overlays.Version * 31) + _hover.Version);

    private void DrawScene(int width, int height)
    {
        _renderer!.Raised = _hover.Raised;
        _renderer.Draw(_scene, width, height);
        _overlayPainter!.Draw(_session.Overlays, width, height, _scene.CanvasWidth, _scene.CanvasHeight);
        _skipping.Drawn(_scene.DrawVersion, ShownOverVersion, width, height);
        _framesDrawn++;
    }

    private void ReadPointer()
    {
        var (width, height) = BackBufferSize();
        var viewport = CanvasViewport.Fit(width, height, _scene.CanvasWidth, _scene.CanvasHeight);

        var mouse = Mouse.GetState();
        var at = _sdlMouse.Position(Window.Handle, new SysVector2(mouse.X, mouse.Y), width, height);
        var inside = at.X >= 0 && at.Y >= 0 && at.X < width && at.Y < height;
        _pointer.Update(IsActive && mouse.LeftButton == ButtonState.Pressed, at, inside, viewport, _session.Input);
        _pointer.UpdateCancel(IsActive && mouse.RightButton == ButtonState.Pressed, _session.Input);

        // A replay plays what was recorded and a screenshot run shows its frames as stepped: the live mouse shows
        // nothing there. Elsewhere the hover follows the mouse over the window, focused or not, as other desktop
        // programs' controls do; only presses wait for the focus.
        var resting = inside && _sdlMouse.Over(Window.Handle) && !_session.Input.LiveInputIgnored && _screenshotPath is null
            ? viewport.WindowToCanvasDown(at) : (SysVector2?)null;
        _hover.Update(_scene, _session.Overlays, resting, mouse.LeftButton == ButtonState.Pressed);
        if (_hover.OverControl != _handCursor)
        {
            _handCursor = _hover.OverControl;
            Mouse.SetCursor(_handCursor ? MouseCursor.Hand : MouseCursor.Arrow);
        }
    }

    private void Capture(string path, int width, int height)
    {
        if (_shownFrame is null || !_skipping.Unchanged(_scene.DrawVersion, ShownOverVersion, width, height))
        {
            DrawFrame(width, height);
        }

        try
        {
            Screenshot.Save(GraphicsDevice, _shownFrame!, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"tessera: the screenshot {path} could not be written: {e.Message}");
            ExitCode = Program.Failed;
        }
    }

    private (int Width, int Height) BackBufferSize()
    {
        var parameters = GraphicsDevice.PresentationParameters;
        return (parameters.BackBufferWidth, parameters.BackBufferHeight);
    }

    private static Point DisplaySize()
    {
        var mode = GraphicsAdapter.DefaultAdapter?.CurrentDisplayMode;
        return mode is null ? Point.Zero : new Point(mode.Width, mode.Height);
    }

    /// <summary>Where the game's pictures are, beside the executable.</summary>
    public static string PictureFolder => Path.Combine(AppContext.BaseDirectory, "content", "pictures");

    /// <summary>The pictures drawn or read from the disk cache, packed and mipmapped, and the fonts, read off the graphics thread beside the first frame.</summary>
    private sealed record LoadedContent(PictureCache Pictures, TextRenderer Text, GlyphWork Glyphs, float Scale)
    {
        /// <summary>
        /// Steps the first frame while the pictures and fonts are read beside it. The pictures are measured on the
        /// scene before it moves, as they would be in a window that had loaded its content before stepping.
        /// </summary>
        public static LoadedContent FirstFrame(GameSession session, int width, int height)
        {
            // Laid out for the window first, so the pictures are measured at the sizes it shows them.
            session.ArrangeFor(width, height);
            var content = Path.Combine(AppContext.BaseDirectory, "content");
            var scene = session.Scene;
            var pictures = new PictureCache(PictureFolder, session.Log, RasterCache.DefaultFolder());
            pictures.Measure(scene);
            var scale = CanvasViewport.Fit(width, height, scene.CanvasWidth, scene.CanvasHeight).Scale;
            var glyphs = new GlyphWork();
            glyphs.AddScene(scene, scale);
            var reading = Task.Run(() =>
            {
                pictures.PrepareMeasured(scale);
                StartupTiming.Step("pictures read");
                var text = TextRenderer.Load(Path.Combine(content, "fonts"), session.Log);
                StartupTiming.Step("fonts read");
                return new LoadedContent(pictures, text, glyphs, scale);
            });
            if (!session.IsOver)
            {
                session.Step();
                StartupTiming.Step("first frame stepped");
            }

            return reading.GetAwaiter().GetResult();
        }
    }
}
