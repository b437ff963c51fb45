using Tessera.Content;
using Tessera.Desktop.Input;
using Tessera.Desktop.Overlays;
using Tessera.Desktop.Platform;
using Tessera.Engine;
using Tessera.Platform;

namespace Tessera.Desktop;

/// <summary>The game with its platform services, as the command line asks for it; shared by the window and the headless run.</summary>
public sealed class GameSession : IDisposable
{
    public const int FramesPerSecond = 60;

    private readonly SqliteKeyValueStore _store;

    private GameSession(CommandLineOptions options, string dataFolder, DebugLog log, SqliteKeyValueStore store, TesseraGame game)
    {
        Options = options;
        DataFolder = dataFolder;
        Log = log;
        _store = store;
        Game = game;
        Input = new HostInputRouter(game.Scene, Overlays);
    }

    public CommandLineOptions Options { get; }
    public string DataFolder { get; }
    public DebugLog Log { get; }
    public TesseraGame Game { get; }
    public Scene Scene => Game.Scene;

    /// <summary>What the host shows over the scene (service screens and cards, notices), stepped in both hosts.</summary>
    public OverlayStack Overlays { get; } = new();

    /// <summary>Every input, live or scripted, enters the game here.</summary>
    public HostInputRouter Input { get; }

    /// <summary>What the game's quit does; the window sets its Exit here.</summary>
    public Action? QuitHandler { get; set; }

    /// <summary>The game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public static GameSession Start(CommandLineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataFolder = Platform.DataFolder.Resolve(options.DataDir);
        var log = new DebugLog(dataFolder);
        SqliteKeyValueStore? store = null;
        try
        {
            store = new SqliteKeyValueStore(dataFolder, log.Write);
            GameSession? session = null;
            var device = new DesktopDevice(() => session?.Quit());
            var services = new PlatformServices(store, new SystemTextJson(), new SeededRandom(options.Seed), device, log)
            {
                Settings = SettingsReader.Read(log.Write),
            };
            var game = TesseraGame.Create(services, new FrameClock(FramesPerSecond), options.Mode);
            if (options.Autoplay)
            {
                // A headless run has no viewer, so the player moves as fast as the pointer path allows.
                game.AddAutoPlayer(fast: options.Headless);
            }

            session = new GameSession(options, dataFolder, log, store, game);
            return session;
        }
        catch
        {
            store?.Dispose();
            log.Dispose();
            throw;
        }
    }

    /// <summary>One frame: the host's overlays first, on the frame about to run, then the scene.</summary>
    public void Step()
    {
        Overlays.Step(Scene.Clock.Frame + 1);
        Scene.Step();
    }

    public void Dispose()
    {
        _store.Dispose();
        Log.Dispose();
    }

    private void Quit()
    {
        QuitRequested = true;
        QuitHandler?.Invoke();
    }
}
