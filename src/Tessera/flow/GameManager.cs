using Tessera.Board;
using Tessera.Content;
using Tessera.Engine;
using Tessera.Pieces;
using Tessera.Platform;
using Tessera.Ui;

namespace Tessera.Flow;

/// <summary>
/// The hub of the game: the state of all five modes and the per-frame hand-offs between board, pieces,
/// lines and effects. Other behaviours find the one instance by type and use its fields directly.
/// </summary>
public sealed partial class GameManager : Behaviour, IWakeStep, IStartStep, ILateFrameStep
{
    // Scene references and shared state, in the order the rest of the game knows them.
    public int gameMode;
    public Picture[] tileSprite = [];
    public Picture[] actionTileSprite = [];
    public SceneObject background = null!;
    public SceneObject tileTemplate = null!;
    public SceneObject figureTileTemplate = null!;
    public SceneObject figureZoneTemplate = null!;
    public SceneObject[] figureZonePosition = [];
    public SceneObject flash = null!;
    public SceneObject cup = null!;
    public SceneObject cupPos = null!;
    public SceneObject newGameButton = null!;
    public SceneObject newFigureZoneButton = null!;
    public SceneObject[] newFigureZoneColor = [];
    public SceneObject ratePanel = null!;
    public SceneObject policyPanel = null!;
    public TextLabel newGameZoneText = null!;
    public TextLabel comboText = null!;
    public TextLabel highScoreText = null!;
    public TextLabel scoreText = null!;
    public TextLabel[] languageText = [];
    public int[] numberShape = new int[3];
    public int sizeGameZone;
    public TileScript[] allTiles = [];
    public FigureZoneScript[] allFigureZone = new FigureZoneScript[3];
    public bool[] figureZoneBool = new bool[3];
    internal int countFigureZone;
    public int[] rowsTest = [];
    public int[] columsTest = [];
    public int[] rightTest = [];
    public int[] leftTest = [];
    internal bool acceptancePolicy;
    public bool loadGame;
    public int[] score = null!;
    internal int[] highScore = null!;
    public bool[] combo = null!;
    public int countTestTile;
    public int countActionTile;
    public Save sv;
    public SavePolicy sp;
    public List<BlockShapes> BlockShapesList = new();
    public List<HexShapes> HexShapesList = new();
    public List<RhombusShapes> RhombusShapesList = new();
    public List<ShapeShapes> ShapeShapesList = new();
    public List<TriangleShapes> TriangleShapesList = new();
    internal AutoGridGameZone autoGridGameZone = null!;
    public int[] controlSave = null!;
    public Rgba8[] tileColor = [];
    public int color;
    internal bool nextGameMode;
    internal int testLine;
    internal bool[] closeBools = null!;
    public int comboTime;
    public SceneObject sun = null!;
    internal int timeAds;
    internal int[] newGameZoneInt = null!;
    internal bool bonusGameZone;
    internal bool gameStart;
    internal BannerView? bannerView;
    internal InterstitialAd? interstitialAd;
    internal RewardedVideo? rewardAD;
    public int[] leaderbordScore = null!;
    public string[] leaderbordID = null!;
    internal bool ratePanelShowTime;
    internal bool rate;
    internal string appID;
    internal string bannerID;
    internal string interstitialID;
    internal string rewardID;

    private readonly PlatformServices _platform;

    public static readonly Rgba8 ActiveRedealTint = Palette.Amber;
    public static readonly Rgba8 SpentRedealTint = Palette.Grey;

    public GameManager(PlatformServices platform)
    {
        _platform = platform;
        _drag = new PieceDrag(this);
        var settings = platform.Settings;
        sv = new Save();
        sp = new SavePolicy();
        appID = settings.AppId;
        bannerID = settings.BannerId;
        interstitialID = settings.InterstitialId;
        rewardID = settings.RewardId;
    }

    public GameSettings Settings => _platform.Settings;

    public PlayPreferences Preferences => _platform.Preferences;

    /// <summary>Raised for every flash a cell sends off, after its light is on its way.</summary>
    public Action<TileScript>? FlashCreated { get; set; }

    /// <summary>The reused light and circle objects.</summary>
    public Effects.EffectPools Effects { get; private set; } = null!;
    public PlatformServices Platform => _platform;

    /// <summary>Score of the mode on screen: the high score the player sees.</summary>
    public int HighScoreOf(int mode) => highScore[mode];

    public int RedealsOf(int mode) => newGameZoneInt[mode];

    /// <summary>The id of the game now played on a board; each new game of the board raises it.</summary>
    public long GameIdOf(int mode) => gameIds.Of(mode);

    /// <summary>A board's score in the game under way once its running clears have paid their lights, as a save holds it.</summary>
    public long SettledScoreOf(int mode) => score[mode] + ledger.OwedPoints(mode, gameIds.Of(mode));

    /// <summary>Each board's game id, and the ids the store holds beside the saved game.</summary>
    internal GameIds gameIds = null!;

    /// <summary>What each board's game has done, for the record of games.</summary>
    public GameTally Tally { get; private set; } = null!;

    public bool GameStarted => gameStart;

    /// <summary>A rewarded video can be shown now: the re-deal button at allowance 0 would show it.</summary>
    public bool RewardedVideoReady => Advertising.IsRewardedVideoLoaded;

    public void Wake() => Advertising.Initialize(appID);

    public void Start()
    {
        var circleTemplate = flash.GetBehaviour<Effects.LightScript>()?.circle ?? throw new InvalidOperationException("The light template has no circle.");
        Effects = new Effects.EffectPools(Scene, flash, circleTemplate);

        AllocateRecord(sv);

        newGameZoneInt = new int[BoardModes.Count];
        closeBools = new bool[2];
        controlSave = new int[2];
        score = new int[BoardModes.Count];
        highScore = new int[BoardModes.Count];
        combo = new bool[2];
        leaderbordScore = new int[BoardModes.Count];
        leaderbordID = new string[BoardModes.Count];
        for (int i = 0; i < BoardModes.Count; i++)
            leaderbordID[i] = Settings.LeaderboardIds[i];

        var stored = _platform.Store.Get(SaveGameKey);
        gameIds = GameIds.Load(_platform.Store, _platform.Log);
        if (stored != null)
        {
            sv = SaveReader.Read(stored, _platform, gameMode);
            loadGame = true;
            gameMode = sv.gameMode;
        }
        else
        {
            for (int i = 0; i < BoardModes.Count; i++)
                newGameZoneInt[i] = SaveReader.MaxRedeals;
            // Nothing to load: a later restore (a switch) takes only the board from the record.
            _recordLoaded = true;
        }

        Tally = new GameTally(_platform.GameRecords);
        for (int board = 0; board < 5; board++)
            Tally.Load(board, gameIds.Of(board), stored != null ? sv.score[board] : 0);

        autoGridGameZone = FindObjectOfType<AutoGridGameZone>()
            ?? throw new InvalidOperationException("The scene has no board builder.");

        StartSequence(StartSceneAnim());

        BuildBoard();

        RequestAdvertisements();
        SignInToGameServices();
        // After sign-in: a service may tell what its boards hold for the player.
        ReportedScores.Load(_platform, leaderbordID, stored != null ? sv.hightScore : null, leaderbordScore);
        LanguageText();

        var policy = _platform.Store.Get(SavePolicyKey);
        if (policy != null)
        {
            sp = SaveReader.ReadPolicy(policy, _platform);
            LoadAcceptancePolicy();
        }
        ActionPolicyPanel(true);
    }

    /// <summary>
    /// The per-frame bookkeeping. It runs after every other behaviour's frame step, so a light that reaches the
    /// cup is counted, and the clear saved, in the frame it arrives.
    /// </summary>
    public void LateFrameStep()
    {
        if (gameStart)
        {
            ShowRedealAllowance();
            Tally.Frame(gameMode, Scene.Pointer.IsDown);
        }

        ShowDueInterstitial();

        // The caption shows while an open clearing is a combo (walking, or its lights still in flight).
        if (ledger.HighestOpenValue < 2 && comboTime == 0)
            comboText.Owner?.ActiveSelf = false;

        if (comboTime < 0)
            comboTime = 0;

        TestCompleteDrop();

        if (score[gameMode] > highScore[gameMode])
            highScore[gameMode] = score[gameMode];

        if (ClearComplete())
        {
            ReportRisenHighScore();
            SaveGame();
        }

        scoreText.SetNumber(score[gameMode]);
        highScoreText.SetNumber(highScore[gameMode]);

        ActOnReward();

        if (!ratePanelShowTime && !rate)
            StartSequence(ShowRatePanel());
    }

    /// <summary>
    /// A drop whose every cell is taken gets its line test. Also called by a press on a piece before it counts its
    /// own cells: a release and the next press in one frame would otherwise leave the drop untested and unsaved.
    /// </summary>
    internal void TestCompleteDrop()
    {
        if (countTestTile == countActionTile && countActionTile >= 1)
        {
            TestElements();
            countActionTile = 0;
        }
    }

    /// <summary>The log line of a report to the leaderboard: mode and score written with nothing between them.</summary>
    public static string LeaderboardLogLine(int mode, int reported)
    {
        Span<char> line = stackalloc char[LeaderboardLogLineRoom];
        return new string(line[..LeaderboardLogLine(mode, reported, line)]);
    }

    private const string LeaderboardLogPrefix = "Save to leaderbord ";

    /// <summary>Room for the leaderboard's log line: its prefix and two whole numbers.</summary>
    internal const int LeaderboardLogLineRoom = 64;

    /// <summary>The same line written into <paramref name="into"/>, made with each new best without allocating; its length.</summary>
    internal static int LeaderboardLogLine(int mode, int reported, Span<char> into)
    {
        LeaderboardLogPrefix.CopyTo(into);
        int n = LeaderboardLogPrefix.Length;
        mode.TryFormat(into[n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        reported.TryFormat(into[n..], out written, default, System.Globalization.CultureInfo.InvariantCulture);
        return n + written;
    }

    private void ShowRedealAllowance()
    {
        int n = newGameZoneInt[gameMode];
        // The service is asked only while the allowance is spent.
        bool rewardedLoaded = n <= 0 && Advertising.IsRewardedVideoLoaded;
        var tint = n >= 1 || rewardedLoaded ? ActiveRedealTint : SpentRedealTint;
        foreach (var picture in newFigureZoneColor)
        {
            if (picture.Image != null)
                picture.Image.Tint = tint;
        }
        if (n >= 1)
            newGameZoneText.SetNumber(n);
        else
            newGameZoneText.Text = rewardedLoaded ? "Ad" : "0";
    }

    /// <summary>The intro: 0.2 s after start-up the score texts, cup, buttons and wheel show themselves.</summary>
    public IEnumerator<Wait> StartSceneAnim()
    {
        yield return Wait.Seconds(0.2f);
        FindObjectOfType<GameModeScript>()?.Owner.Animator?.SetTrigger("Show");
        highScoreText.Owner?.Animator?.SetTrigger("Show");
        scoreText.Owner?.Animator?.SetTrigger("Show");
        cup.Animator?.SetTrigger("Show");
        if (newGameButton.Animator != null)
        {
            newGameButton.Animator.Enabled = true;
            newGameButton.Animator.SetTrigger("Show");
        }
        if (newFigureZoneButton.Animator != null)
        {
            newFigureZoneButton.Animator.Enabled = true;
            newFigureZoneButton.Animator.SetTrigger("Show");
        }
        gameStart = true;
    }

    internal static void AllocateRecord(Save record)
    {
        record.newGameZoneInt = new int[BoardModes.Count];
        record.figureBlockColor = new int[3];
        record.figureHexColor = new int[3];
        record.figureTriColor = new int[3];
        record.figureShapeColor = new int[3];
        record.figureRhombColor = new int[3];
        record.blockColor = new int[Boards.Of(BoardModes.Block).CellCount];
        record.hexColor = new int[Boards.Of(BoardModes.Hex).CellCount];
        record.triangleColor = new int[Boards.Of(BoardModes.Triangle).CellCount];
        record.shapeColor = new int[Boards.Of(BoardModes.Shape).CellCount];
        record.rhombColor = new int[Boards.Of(BoardModes.Rhombus).CellCount];
        record.score = new int[BoardModes.Count];
        record.hightScore = new int[BoardModes.Count];
        record.blockActive = new bool[Boards.Of(BoardModes.Block).CellCount];
        record.hexActive = new bool[Boards.Of(BoardModes.Hex).CellCount];
        record.triangleActive = new bool[Boards.Of(BoardModes.Triangle).CellCount];
        record.shapesActive = new bool[Boards.Of(BoardModes.Shape).CellCount];
        record.rhombusActive = new bool[Boards.Of(BoardModes.Rhombus).CellCount];
        record.numberShapeBlock = new int[3];
        record.activeShapeBlock = new bool[3];
        record.numberShapeHex = new int[3];
        record.activeShapeHex = new bool[3];
        record.numberShapeTriangle = new int[3];
        record.activeShapeTriangle = new bool[3];
        record.numberShapeShape = new int[3];
        record.activeShapeShape = new bool[3];
        record.numberShapeRhomb = new int[3];
        record.activeShapeRhomb = new bool[3];
    }
}
