using System.Numerics;
using Tessera.Content;
using Tessera.Host.Games;
using Tessera.Host.Statistics;
using Tessera.Effects;
using Tessera.Engine;
using Tessera.Host.Advertising;
using Tessera.Host.Audio;
using Tessera.Host.CommandLine;
using Tessera.Host.Diagnostics;
using Tessera.Host.Input;
using Tessera.Host.Leaderboards;
using Tessera.Host.Online;
using Tessera.Host.Overlays;
using Tessera.Host.Platform;
using Tessera.Host.Replays;
using Tessera.Host.Settings;
using Tessera.Host.Storage;
using Tessera.Platform;

namespace Tessera.Host;

/// <summary>The game with its platform services, as the command line asks for it; shared by the window and the headless run.</summary>
public sealed class GameSession : IDisposable
{
    public const int FramesPerSecond = 60;

    private readonly ReplayPlayer? _replay;
    private readonly long? _replayEnd;
    private readonly ReplayRecorder? _recorder;
    private readonly string? _temporaryFolder;
    private long _framesRun;
    private long _framesSinceAllFed;
    private AutoplayCardCloser? _cardCloser;
    private DataFolderLock? _folderLock;

    private GameSession(CommandLineOptions options, string dataFolder, DebugLog log, WriteBehindStore store, LocalGameServices gameServices,
        TesseraGame game, Replay? replay, ReplayRecorder? recorder, string? temporaryFolder)
    {
        Options = options;
        DataFolder = dataFolder;
        Log = log;
        Store = store;
        GameServices = gameServices;
        Game = game;
        _replay = replay is null ? null : new ReplayPlayer(replay);
        _replayEnd = replay?.EndFrame;
        // A replay from before the landscape cards kept their width presses them where they stood then.
        _fullWidthCards = replay is null || replay.FullWidthCards == true;
        _recorder = recorder;
        _temporaryFolder = temporaryFolder;
        // The pointer works in canvas units in both hosts: the game then computes from the very values that
        // enter the input door, so a replay reproduces a run whatever the size of the window it runs in.
        game.Scene.Pointer.SetViewport(game.Scene.CanvasWidth, game.Scene.CanvasHeight);
        Input = new HostInputRouter(game.Scene, Overlays) { LiveInputIgnored = replay is not null, Keys = new SceneKeyTarget(game.Scene) };
        Input.BeforeScenePress = () => game.Manager.LetKeysGo();
        Overlays.CardOpened = () => game.Manager.SendHeldPieceHome();
        Input.Arrange = name => Arrange(Arrangement.Named(name) ?? Arrangement.Portrait);
        if (recorder is not null)
        {
            Input.AddObserver(recorder);
        }
    }

    /// <summary>The game's store; its writer thread makes the records durable behind the frames.</summary>
    public WriteBehindStore Store { get; }

    /// <summary>The local leaderboards and sign-in, with their screen among the overlays.</summary>
    public LocalGameServices GameServices { get; }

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

    /// <summary>How long the end of a replay waits for the store's writer.</summary>
    public static readonly TimeSpan ReplayFlushWait = TimeSpan.FromSeconds(30);

    /// <summary>A replay that has not settled this long after its last event is stopped all the same.</summary>
    public const int SettleLimitFrames = 60 * FramesPerSecond;

    /// <summary>
    /// The run has reached its end: the game quit, --frames N ran, or (without --frames) a replay reached the frame
    /// its recording ended on, or, with no such frame, its last event was fed and the game has settled.
    /// </summary>
    public bool IsOver =>
        QuitRequested
        || (Options.Frames is { } frames ? _framesRun >= frames
            : _replayEnd is { } end ? Scene.Clock.Frame >= end
            : _framesSinceAllFed > 0 && (IsSettled() || _framesSinceAllFed >= SettleLimitFrames));

    /// <param name="replay">A replay to feed back; its seed, board and starting records replace the options'.</param>
    /// <param name="settings">The settings to use instead of reading appsettings.json and the environment.</param>
    public static GameSession Start(CommandLineOptions options, Replay? replay = null, GameSettings? settings = null) =>
        Start(Claim(options, replay), options, replay, settings);

    /// <summary>
    /// The part of a start that decides whether there is a game at all: the data folder resolved and locked, its
    /// log opened. Quick, so a window can wait for it; the rest of the start may then run beside the window's own.
    /// </summary>
    public static SessionClaim Claim(CommandLineOptions options, Replay? replay)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A replay's starting records never go into a player's own folder unless it is named.
        var temporaryFolder = replay is not null && options.DataDir is null
            ? Directory.CreateTempSubdirectory("tessera-replay-").FullName
            : null;
        try
        {
            var dataFolder = temporaryFolder ?? Storage.DataFolder.Resolve(options.DataDir);
            // Taken before the log or the store is opened: a second game on the folder touches neither.
            DataFolderFiles.RefuseLinks(dataFolder);
            var folderLock = DataFolderLock.Acquire(dataFolder);
            return new SessionClaim(dataFolder, folderLock, new DebugLog(dataFolder), temporaryFolder);
        }
        catch
        {
            DeleteTemporary(temporaryFolder);
            throw;
        }
    }

    /// <summary>Opens the store and builds the game and its services on a claimed folder; the claim is the session's from here, or released if this fails.</summary>
    public static GameSession Start(SessionClaim claim, CommandLineOptions options, Replay? replay = null, GameSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(claim);
        ArgumentNullException.ThrowIfNull(options);
        var temporaryFolder = claim.TemporaryFolder;
        var dataFolder = claim.DataFolder;
        var folderLock = claim.FolderLock;
        var log = claim.Log;
        WriteBehindStore? store = null;
        DesktopSound? sound = null;
        ReplayRecorder? recorder = null;
        LocalGameServices? gameServices = null;
        OnlineScores? onlineScores = null;
        try
        {
            var file = new SqliteKeyValueStore(dataFolder, log.Write);
            var databasePath = file.DatabasePath;
            IReadOnlyList<KeyValuePair<string, string>> startingRecords;
            bool online;
            try
            {
                settings ??= SettingsReader.Read(log.Write);
                StartupTiming.Step("settings read");
                // A run recorded for the world's boards (never a replay's own run) needs its starting records like --record.
                online = replay is null && settings.ScoreServer.Length > 0;

                // Written before the writer takes the file, so the game's first read sees them.
                foreach (var (key, value) in replay?.Store ?? [])
                {
                    file.Set(key, value);
                }

                startingRecords = options.Record is not null || online ? Replayable(file.ReadAll()) : [];
            }
            catch
            {
                file.Dispose();
                throw;
            }

            store = new WriteBehindStore(file, log.Write);
            var gameRecords = new GameRecordKeeper(store, file.FindGame, () => DateTime.UtcNow, log.Write);
            StartupTiming.Step("store open");

            // A recorded run needs a seed it can name.
            var seed = replay?.Seed ?? options.Seed ?? (options.Record is not null || online ? Random.Shared.Next() : null);
            var mode = replay?.Mode ?? options.Mode;
            if (replay?.HouseAdvertising is { } recordedAds)
            {
                settings = settings with { HouseAdvertising = recordedAds };
            }

            var playerSettings = PlayerSettings.Read(store, log.Write);
            // A replay keeps the lift it was played with: one from before the mouse had its own way had the lift.
            // The built-in player keeps the lift it was made for.
            if (replay is not null)
            {
                playerSettings.LiftPiece = replay.LiftPiece ?? true;
            }

            var liftPiece = playerSettings.LiftPiece || options.Autoplay;
            if (options.Record is not null)
            {
                try
                {
                    recorder = new ReplayRecorder(options.Record, seed!.Value, mode ?? 0, startingRecords, log.Write, settings.HouseAdvertising, liftPiece);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new IOException($"the replay {options.Record} cannot be written: {e.Message}", e);
                }
            }

            GameSession? session = null;
            TesseraGame? game = null;
            var device = new DesktopDevice(() => session?.Quit(), log.Write);
            var screen = new LeaderboardScreen(settings.LeaderboardIds, () => SqliteLeaderboard.OpenReadOnly(databasePath),
                () => game?.Manager.BoardInPlay ?? 0, LeaderboardTexts.For(device.Language), log.Write, waitForReads: options.Ends);
            gameServices = new LocalGameServices(() => SqliteLeaderboard.OpenForReports(databasePath), () => Environment.UserName,
                () => DateTime.UtcNow, log.Write, screen, () => SqliteLeaderboard.OpenReadOnly(databasePath));
            IGameServices services = gameServices;
            if (online)
            {
                var key = PlayerKeys.LoadOrCreate(store, log.Write);
                onlineScores = new OnlineScores(settings.ScoreServer, databasePath, key, LocalGameServices.PlayerName(Environment.UserName), seed!.Value,
                    mode ?? 0, startingRecords, settings.HouseAdvertising, liftPiece, log.Write, log.Trace);
                services = new OnlineGameServices(gameServices, onlineScores, settings.LeaderboardIds, board => game!.Manager.GameIdOf(board),
                    board => game!.Manager.SettledScoreOf(board), () => game!.Scene.Clock.Frame);
                screen.World = new WorldBoards(onlineScores);
            }

            var advertising = new HouseAdvertising(settings.HouseAdvertising);
            sound = new DesktopSound(playerSettings, log.Write);
            var platform = new PlatformServices(store, new SystemTextJson(), new SeededRandom(seed), device, log)
            {
                Sound = sound,
                Settings = settings,
                Advertising = advertising,
                GameServices = services,
                GameRecords = gameRecords,
                Preferences = new PlayPreferences { ReducedMotion = playerSettings.ReducedMotion, ColourAid = playerSettings.ColourAid, LiftHeldPiece = liftPiece },
            };
            StartupTiming.Step("services made");
            game = TesseraGame.Create(platform, new FrameClock(FramesPerSecond), mode);
            StartupTiming.Step("game built");
            session = new GameSession(options, dataFolder, log, store, gameServices, game, replay, recorder, temporaryFolder);
            session.AddSettingsCard(playerSettings, device.Language, platform.Preferences);
            if (onlineScores is not null)
            {
                session.Online = onlineScores;
                session.Input.AddObserver(onlineScores.Recorder);
            }

            var manager = game.Manager;
            var cards = new HouseAdvertisingOverlay(advertising, HouseAdTexts.For(device.Language), () => manager.gameMode,
                () => manager.PolicyPanelShown || manager.RatePanelShown);
            session.Overlays.Add(cards);
            session.HouseAdvertising = cards;
            // The service's own screen goes over everything else the host shows, the banner included.
            session.Overlays.Add(screen);
            var statistics = new StatisticsScreen(() => OpenForReading(databasePath), gameRecords.Held, () => manager.gameMode, manager.HighScoreOf,
                StatisticsTexts.For(device.Language), LeaderboardTexts.For(device.Language).Boards, log.Write);
            session.Overlays.Add(statistics);
            session.Statistics = statistics;
            screen.OpenStatistics = statistics.OpenOn;
            session.GameRecords = gameRecords;
            session.Input.Keys = new HostKeyTarget(new SceneKeyTarget(game.Scene), statistics.Open,
                () => manager.GameStarted && !manager.PanelShown);
            // Above the cards: it takes no input, and the player should see it whatever shows.
            // The game's language comes from the device until the game has a language of its own to hand here.
            session.Overlays.Add(new SaveProblemNotice(() => store.Fault, () => device.Language));
            if (options.Autoplay)
            {
                // A headless run has no viewer, so the player moves as fast as the pointer path allows. Its hand
                // goes through the input door, so a recording holds its moves like a person's.
                var player = game.AddAutoPlayer(fast: options.Headless, new DoorPointerDriver(session.Input, game.Scene));
                var overlays = session.Overlays;
                player.Waiting = () => overlays.CapturesInput;
                session._cardCloser = new AutoplayCardCloser(cards, session.Input, session.Overlays);
            }

            session._folderLock = folderLock;
            session.Sound = sound;
            return session;
        }
        catch
        {
            recorder?.Dispose();
            onlineScores?.Dispose();
            gameServices?.Dispose();
            store?.Dispose();
            claim.Dispose();
            throw;
        }
    }

    /// <summary>The world's boards: this run's recording and the outbox; null without a score server (and in a replay).</summary>
    public OnlineScores? Online { get; private set; }

    /// <summary>
    /// The starting records a replay may carry: all but the player's private key (and its kept damaged copies),
    /// which the game never reads and no recording may hold.
    /// </summary>
    internal static IReadOnlyList<KeyValuePair<string, string>> Replayable(IReadOnlyList<KeyValuePair<string, string>> records)
    {
        var kept = new List<KeyValuePair<string, string>>(records.Count);
        foreach (var record in records)
        {
            if (!record.Key.StartsWith(PlayerKeys.Key, StringComparison.Ordinal))
            {
                kept.Add(record);
            }
        }

        return kept;
    }

    /// <summary>The statistics screen, among the overlays.</summary>
    public StatisticsScreen Statistics { get; private set; } = null!;

    /// <summary>The record of games the game hands its figures to.</summary>
    public GameRecordKeeper GameRecords { get; private set; } = null!;

    /// <summary>The game's file opened to read beside the writer; null when there is none yet.</summary>
    private static Microsoft.Data.Sqlite.SqliteConnection? OpenForReading(string databasePath)
    {
        if (!File.Exists(databasePath))
        {
            return null;
        }

        var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>The gear and its settings card, below every other overlay.</summary>
    public SettingsCard? SettingsCard { get; private set; }

    /// <summary>What switching full screen does; the window sets it.</summary>
    public Action<bool>? FullScreenHandler { get; set; }

    private void AddSettingsCard(PlayerSettings player, string language, PlayPreferences preferences)
    {
        SettingsCard = new SettingsCard(player, language, changed =>
        {
            preferences.ReducedMotion = changed.ReducedMotion;
            preferences.ColourAid = changed.ColourAid;
            preferences.LiftHeldPiece = changed.LiftPiece || Options.Autoplay;
            FullScreenHandler?.Invoke(changed.FullScreen);
            changed.Write(Store);
        }, () => Game.Manager.PanelShown);
        Overlays.AddBottom(SettingsCard);
    }

    /// <summary>
    /// A window of <paramref name="width"/> by <paramref name="height"/> pixels asks for its arrangement; a change goes
    /// through the input door, so a recording holds it at its frame and a replay (which ignores live input) keeps
    /// the arrangements its player saw.
    /// </summary>
    public void ArrangeFor(int width, int height)
    {
        var wanted = Arrangement.For(width, height);
        if (!ReferenceEquals(wanted, Game.Arrangement) || (!_arrangementTold && Input.ObservedByAny))
        {
            _arrangementTold = true;
            Input.DeliverLive(HostInputEvent.Arrange(wanted.Name));
        }
    }

    // A recording names the arrangement it starts in, even the portrait one.
    private bool _arrangementTold;

    private readonly bool _fullWidthCards;

    /// <summary>The scene and the overlays laid out in <paramref name="arrangement"/>.</summary>
    private void Arrange(Arrangement arrangement)
    {
        Game.Arrange(arrangement);
        var overlays = OverlayArrangement.For(arrangement, _fullWidthCards);
        Overlays.Frame = overlays.Frame;
        SettingsCard?.Arrange(overlays);
        HouseAdvertising?.Arrange(overlays);
    }

    /// <summary>The house advertising's banner and cards, over the scene.</summary>
    public HouseAdvertisingOverlay HouseAdvertising { get; private set; } = null!;

    /// <summary>One frame: a replay's events of the frame, the built-in player's hand on a card, the host's overlays on the frame about to run, then the scene.</summary>
    public void Step()
    {
        var frame = Scene.Clock.Frame + 1;
        GameServices.DeliverAnswers();
        _replay?.Feed(frame, Input);
        _cardCloser?.Step();
        Overlays.Step(frame);
        Overlays.NoteOpenings(frame, FramesPerSecond);
        Scene.Step();
        // A card the game opened during its frame sends a held piece home before any input reaches the card.
        Overlays.NoteOpenings(frame, FramesPerSecond);
        _recorder?.EndFrame(Scene.Clock.Frame);
        Online?.Recorder.EndFrame(Scene.Clock.Frame);
        _framesRun++;
        if (_replay is { AllFed: true })
        {
            _framesSinceAllFed++;
            // Only a replay that ends where it settles stops here; one with an end frame or --frames runs on.
            if (_framesSinceAllFed == SettleLimitFrames && _replayEnd is null && Options.Frames is null && !IsSettled())
            {
                Log.Write($"tessera: the game was still busy {SettleLimitFrames / FramesPerSecond} s after the replay's last event; the replay ends here");
            }
        }
    }

    /// <summary>
    /// Nothing is left running that would change the game by itself: no sequence (a clear, a deal), no flying
    /// light. A held piece only follows the pointer, so a replay that ends holding one still settles; the rate
    /// prompt's quarter-hour wait changes nothing until it ends, so it does not count.
    /// </summary>
    public bool IsSettled() =>
        Scene.Sequences.Count == (Game.Manager.RatePanelWaiting ? 1 : 0) && Scene.FindObjectOfType<LightScript>() is null;

    /// <summary>The application quits: the player is signed out, waiting reports are written, the files closed.</summary>
    /// <summary>The game's sounds; the window opens them, a headless run leaves them silent.</summary>
    public DesktopSound Sound { get; private set; } = null!;

    public void Dispose()
    {
        // A quit, and the end of a run, settles the running clears and saves that, before the store closes.
        Game.Manager.SettleClears();
        Game.Manager.OnApplicationQuit();
        Sound.Dispose();
        GameServices.Dispose();
        if (_recorder is not null)
        {
            try
            {
                _recorder.Finish(Scene.Clock.Frame);
                _recorder.Dispose();
            }
            catch (IOException e)
            {
                // The game and its store are closed all the same; only the replay's last lines are missing.
                Log.Write($"tessera: the replay {Options.Record} could not be finished: {e.Message}");
            }
        }

        if (Online is not null)
        {
            // The run is kept with what it ended with, so the next run can carry its games on.
            Online.Finish(Scene.Clock.Frame, Store.Get(Tessera.Flow.GameManager.SaveGameKey), Store.Get(Tessera.Flow.GameIds.Key));
            Online.Dispose();
        }

        // A replay's result is its stored record, so it waits for the writer longer than a player's quit does.
        if (_replay is not null && !Store.Flush(ReplayFlushWait))
        {
            Log.Write($"tessera: the store had not written everything {ReplayFlushWait.TotalSeconds} s after the replay ended");
        }

        // Quitting: the writer gets at most two seconds for what is pending, then the log closes.
        Store.Dispose();
        Log.Dispose();
        _folderLock?.Dispose();
        DeleteTemporary(_temporaryFolder);
    }

    internal static void DeleteTemporary(string? folder)
    {
        if (folder is null)
        {
            return;
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }

    private void Quit()
    {
        QuitRequested = true;
        QuitHandler?.Invoke();
    }

    /// <summary>The built-in player's hand: canvas points (y up) turned into the door's axes (y down).</summary>
    private sealed class DoorPointerDriver(HostInputRouter input, Scene scene) : IPointerDriver
    {
        public void Press(Vector2 canvas) => input.DeliverScripted(HostInputEvent.Press(Down(canvas)));
        public void Move(Vector2 canvas) => input.DeliverScripted(HostInputEvent.Move(Down(canvas)));
        public void Release(Vector2 canvas) => input.DeliverScripted(HostInputEvent.Release(Down(canvas)));

        private Vector2 Down(Vector2 canvas) => new(canvas.X, scene.CanvasHeight - canvas.Y);
    }
}

/// <summary>A data folder taken for one run: resolved, locked and with its log open; released if no session takes it.</summary>
public sealed class SessionClaim : IDisposable
{
    internal SessionClaim(string dataFolder, DataFolderLock folderLock, DebugLog log, string? temporaryFolder)
    {
        DataFolder = dataFolder;
        FolderLock = folderLock;
        Log = log;
        TemporaryFolder = temporaryFolder;
    }

    public string DataFolder { get; }
    public DebugLog Log { get; }
    internal DataFolderLock FolderLock { get; }
    internal string? TemporaryFolder { get; }

    public void Dispose()
    {
        Log.Dispose();
        FolderLock.Dispose();
        GameSession.DeleteTemporary(TemporaryFolder);
    }
}
