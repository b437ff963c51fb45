using System.Globalization;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Tessera.Engine;
using Tessera.Host.Input;
using Tessera.Host.Overlays;

namespace Tessera.Host.Leaderboards;

/// <summary>
/// The local game service's leaderboard screen, over the game: the five boards as tabs (opening on the one being
/// played), each with its best ten reports, the player's own best marked. It closes with its close control, Esc
/// or a press outside the card; while it shows, the game takes no presses. Canvas units, origin top-left, y down.
/// </summary>
public sealed class LeaderboardScreen : IHostOverlay
{
    public const int ShownRows = 10;
    public const int MaxNameLength = 16;

    public static readonly Vector2 CardTopLeft = new(60f, 240f);
    public static readonly Vector2 CardSize = new(960f, 1420f);
    public static readonly Vector2 TabSize = new(168f, 110f);
    public const float TabGap = 12f;
    public const float TabsTop = 400f;
    public const float RowsTop = 700f;
    public const float RowStep = 74f;
    public static readonly Vector2 CloseCentre = new(950f, 320f);

    /// <summary>"This computer" and "World", side by side at the card's foot, when a score server is set.</summary>
    public static readonly Vector2 SourceTabSize = new(340f, 84f);
    public const float SourceTabsTop = 1556f;
    public const float CloseSide = 110f;

    /// <summary>The statistics control, at the end of the board's name under the tabs (the card's foot holds the sources).</summary>
    public static readonly Vector2 StatisticsTopLeft = new(774f, 538f);
    public static readonly Vector2 StatisticsSize = new(220f, 64f);

    /// <summary>The boards' pictures on their tabs, in mode order.</summary>
    public static readonly IReadOnlyList<string> Icons = ["icon_block", "icon_hex", "icon_triangle", "icon_shape", "icon_rhombus"];
    private static readonly Rgba8 Amber = new(254, 185, 22, 255);
    private static readonly Rgba8 IdleTab = new(196, 204, 236, 255);
    private static readonly Rgba8 White = new(255, 255, 255, 240);
    private static readonly Rgba8 Faint = new(255, 255, 255, 150);
    private static readonly Rgba8 OwnBand = new(254, 185, 22, 48);
    private static readonly Rgba8 OnAmber = new(18, 23, 53, 255);

    private readonly IReadOnlyList<string> _boardIds;
    private readonly Func<SqliteLeaderboard?> _openForReading;
    private readonly Func<int> _currentBoard;
    private readonly Action<string> _log;
    private readonly bool _waitForReads;
    private List<Row>[] _rows;
    private string?[] _ownBest;
    // The read of the boards under way, off the frame thread; null once its rows are shown.
    private Task<BoardsRead>? _reading;
    // Bad rows are named once a run, not at every opening.
    private bool _skippedLogged;

    /// <param name="boardIds">The five leaderboard identifiers, in mode order.</param>
    /// <param name="openForReading">Opens the file to read the boards; null when there is none yet.</param>
    /// <param name="currentBoard">The mode being played, whose tab the screen opens on.</param>
    /// <param name="waitForReads">
    /// True for a scripted run (--frames, a replay): the boards are read before <see cref="Open"/> returns, so the
    /// frames are the same on every run. A player's window reads them on a worker and shows them at the frame after.
    /// </param>
    public LeaderboardScreen(IReadOnlyList<string> boardIds, Func<SqliteLeaderboard?> openForReading, Func<int> currentBoard, LeaderboardTexts texts, Action<string> log,
        bool waitForReads = true)
    {
        ArgumentNullException.ThrowIfNull(boardIds);
        ArgumentNullException.ThrowIfNull(openForReading);
        ArgumentNullException.ThrowIfNull(currentBoard);
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(log);
        _boardIds = boardIds;
        _openForReading = openForReading;
        _currentBoard = currentBoard;
        Texts = texts;
        _log = log;
        _waitForReads = waitForReads;
        _rows = BoardsRead.Empty(boardIds.Count).Rows;
        _ownBest = new string?[boardIds.Count];
    }

    public LeaderboardTexts Texts { get; }

    /// <summary>What the statistics control does: opens the statistics screen on a board. Without it the control is not shown.</summary>
    public Action<int>? OpenStatistics { get; set; }

    /// <summary>The signed-in player, whose best is marked; null while signed out.</summary>
    public string? Player { get; set; }

    public bool IsVisible { get; private set; }

    public bool CapturesInput => true;

    public int Version { get; private set; }

    /// <summary>The world's boards; null without a score server, and then the screen shows this computer's only.</summary>
    public IWorldBoards? World { get; set; }

    /// <summary>The World tab is open instead of This computer.</summary>
    public bool ShowsWorld { get; private set; }

    private int _worldVersion;

    /// <summary>The board whose tab is open.</summary>
    public int Board { get; private set; }

    /// <summary>The open board's rows as shown, best first.</summary>
    public IReadOnlyList<Row> Rows => ShowsWorld ? World!.View(Board).Rows : _rows[Board];

    /// <summary>The player's best on the open board when it is not among the rows shown; else null.</summary>
    public string? OwnBestBelow => ShowsWorld
        ? World!.View(Board).OwnBelow is { } own ? $"{Texts.YourBest}: {Texts.Rank}{own.Rank}   {own.Score}" : null
        : _ownBest[Board];

    /// <summary>The boards are being read and the screen has none to show yet.</summary>
    public bool IsReading => _reading is not null;

    /// <summary>Shows the screen on the board being played and reads the boards afresh.</summary>
    public void Open()
    {
        Board = Math.Clamp(_currentBoard(), 0, _boardIds.Count - 1);
        // The rows of an earlier opening are not shown again while the new ones are read.
        _rows = BoardsRead.Empty(_boardIds.Count).Rows;
        Array.Clear(_ownBest);
        StartRead();
        World?.Forget();
        AskWorld();
        IsVisible = true;
        Version++;
    }

    /// <summary>Opens This computer (false) or World (true); World only with a score server.</summary>
    public void ShowWorld(bool world)
    {
        ShowsWorld = world && World is not null;
        AskWorld();
        Version++;
    }

    private void AskWorld()
    {
        if (ShowsWorld)
        {
            World!.Request(Board);
        }
    }

    /// <summary>A report was stored: an open screen reads the boards again, so a score risen while it shows appears.</summary>
    public void Refresh()
    {
        if (!IsVisible)
        {
            return;
        }

        StartRead();
    }

    private void StartRead()
    {
        // Taken here, on the frame thread: the worker reads nothing the frame may change.
        var player = Player;
        var boardIds = _boardIds;
        var open = _openForReading;
        var texts = Texts;
        // A read already under way is superseded: only the newest one is shown.
        _reading = Task.Run(() => BoardsRead.From(open, boardIds, player, texts));
        if (_waitForReads)
        {
            TakeRead();
        }
    }

    /// <summary>Shows the read's rows (waiting for it, if it is still running) and logs what it had to say.</summary>
    private void TakeRead()
    {
        var read = _reading!.GetAwaiter().GetResult();
        _reading = null;
        _rows = read.Rows;
        _ownBest = read.OwnBest;
        if (read.Problem is { } problem)
        {
            _log(problem);
        }

        if (read.Skipped is { } skipped && !_skippedLogged)
        {
            _skippedLogged = true;
            _log(skipped);
        }

        Version++;
    }

    public void Close()
    {
        IsVisible = false;
        Version++;
    }

    public void Select(int board)
    {
        Board = ((board % _boardIds.Count) + _boardIds.Count) % _boardIds.Count;
        AskWorld();
        Version++;
    }

    public void Step(long frame)
    {
        if (World is { } world)
        {
            world.Deliver();
            if (world.Version != _worldVersion)
            {
                _worldVersion = world.Version;
                Version++;
            }
        }

        if (_reading is { IsCompleted: true })
        {
            TakeRead();
        }
    }

    public bool HandlePointer(HostInputKind kind, Vector2 canvas)
    {
        if (kind != HostInputKind.Press)
        {
            return true;
        }

        if (BoardTabs.OnClose(canvas) || BoardTabs.OutsideCard(canvas))
        {
            Close();
            return true;
        }

        if (OpenStatistics is { } statistics && OverlayBox.Contains(canvas, StatisticsTopLeft, StatisticsSize))
        {
            Close();
            statistics(Board);
            return true;
        }

        if (BoardTabs.TabAt(canvas, _boardIds.Count) is >= 0 and var tab)
        {
            Select(tab);
        }

        if (World is not null)
        {
            for (var source = 0; source < 2; source++)
            {
                if (OverlayBox.Contains(canvas, SourceTabTopLeft(source), SourceTabSize))
                {
                    ShowWorld(source == 1);
                }
            }
        }

        return true;
    }

    /// <summary>The close control, the tabs of the other boards and the statistics control answer the resting mouse.</summary>
    public bool Hover(Vector2? canvas)
    {
        var spot = NoSpot;
        if (canvas is { } at && IsVisible)
        {
            if (BoardTabs.OnClose(at))
            {
                spot = CloseSpot;
            }

            if (BoardTabs.TabAt(at, _boardIds.Count) is >= 0 and var tab && tab != Board)
            {
                spot = tab;
            }

            if (World is not null && OverlayBox.Contains(at, SourceTabTopLeft(ShowsWorld ? 0 : 1), SourceTabSize))
            {
                spot = OtherSourceSpot;
            }

            if (OpenStatistics is not null && OverlayBox.Contains(at, StatisticsTopLeft, StatisticsSize))
            {
                spot = StatisticsSpot;
            }
        }

        if (spot != _hovered)
        {
            _hovered = spot;
            Version++;
        }

        return spot != NoSpot;
    }

    private const int NoSpot = -1;
    private const int CloseSpot = -2;
    private const int OtherSourceSpot = -3;
    private const int StatisticsSpot = -4;
    private int _hovered = NoSpot;

    public bool HandleKey(string key)
    {
        switch (key)
        {
            case "Escape":
                Close();
                break;
            case "Left":
                Select(Board - 1);
                break;
            case "Right":
            case "Tab":
                Select(Board + 1);
                break;
            case "Up":
            case "Down":
                ShowWorld(!ShowsWorld);
                break;
        }

        // The game behind takes nothing while the screen shows.
        return true;
    }

    public void Describe(List<OverlayEntry> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        const string root = "LeaderboardScreen";
        into.Add(Entry("Card", root, CardTopLeft, CardSize, White, null));
        into.Add(Entry("Title", root, new Vector2(CardTopLeft.X, 280f), new Vector2(CardSize.X, 80f), White, Texts.Title));
        into.Add(Entry("Close", root, CloseCentre - new Vector2(CloseSide / 2f), new Vector2(CloseSide), White, "×"));
        for (var i = 0; i < _boardIds.Count; i++)
        {
            into.Add(Entry(i == Board ? "TabOpen" : "Tab", root, TabTopLeft(i), TabSize, i == Board ? Amber : IdleTab, Texts.Boards[i]));
        }

        if (OpenStatistics is not null)
        {
            into.Add(Entry("Statistics", root, StatisticsTopLeft, StatisticsSize, Amber, Texts.Statistics));
        }

        if (World is not null)
        {
            into.Add(Entry(ShowsWorld ? "Source" : "SourceOpen", root, SourceTabTopLeft(0), SourceTabSize, ShowsWorld ? IdleTab : Amber, Texts.ThisComputer));
            into.Add(Entry(ShowsWorld ? "SourceOpen" : "Source", root, SourceTabTopLeft(1), SourceTabSize, ShowsWorld ? Amber : IdleTab, Texts.World));
        }

        if (World is not null && Notice() is { } notice)
        {
            into.Add(Entry("Notice", root, new Vector2(CardTopLeft.X, RowTop(3)), new Vector2(CardSize.X, RowStep), Faint, notice));
        }

        var rows = Rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            into.Add(Entry(row.IsOwnBest ? "OwnBestRow" : "Row", root, new Vector2(CardTopLeft.X + 30f, RowTop(i)), new Vector2(CardSize.X - 60f, RowStep), row.IsOwnBest ? Amber : White,
                $"{row.Rank} {row.Score} {row.Player} {row.Date}"));
        }
    }

    public void Draw(IOverlayPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        BoardTabs.DrawHead(painter, Texts.Title, _boardIds.Count, Board, _hovered, _hovered == CloseSpot);

        painter.Text(Texts.Boards[Board], new Vector2(540f, 570f), 48f, Amber, TextAlign.Center, bold: true);
        var header = 640f;
        painter.Text(Texts.Rank, new Vector2(RankRight, header), 32f, Faint, TextAlign.Right);
        painter.Text(Texts.Score, new Vector2(ScoreRight, header), 32f, Faint, TextAlign.Right);
        painter.Text(Texts.Player, new Vector2(PlayerLeft, header), 32f, Faint, TextAlign.Left);
        if (!ShowsWorld)
        {
            painter.Text(Texts.Date, new Vector2(DateRight, header), 32f, Faint, TextAlign.Right);
        }

        var rows = Rows;
        if (Notice() is { } notice)
        {
            painter.Text(notice, new Vector2(540f, RowTop(3)), 44f, Faint);
        }

        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var middle = RowTop(i) + RowStep / 2f;
            var colour = row.IsOwnBest ? Amber : White;
            if (row.IsOwnBest)
            {
                painter.FillRoundedRectangle(new Vector2(CardTopLeft.X + 30f, RowTop(i) + 4f), new Vector2(CardSize.X - 60f, RowStep - 8f), (RowStep - 8f) / 2f, OwnBand);
            }

            painter.Text(row.Rank, new Vector2(RankRight, middle), 40f, colour, TextAlign.Right, bold: true);
            painter.Text(row.Score, new Vector2(ScoreRight, middle), 40f, colour, TextAlign.Right, bold: true);
            painter.Text(row.Player, new Vector2(PlayerLeft, middle), 40f, colour, TextAlign.Left);
            painter.Text(row.Date, new Vector2(DateRight, middle), 34f, row.IsOwnBest ? Amber : Faint, TextAlign.Right);
        }

        if (OwnBestBelow is { } below)
        {
            painter.Text(below, new Vector2(540f, RowTop(ShownRows) + RowStep), 38f, Amber);
        }

        if (OpenStatistics is not null)
        {
            painter.FillRoundedRectangle(StatisticsTopLeft, StatisticsSize, StatisticsSize.Y / 2f, Amber);
            if (_hovered == StatisticsSpot)
            {
                painter.FillRoundedRectangle(StatisticsTopLeft, StatisticsSize, StatisticsSize.Y / 2f, new Rgba8(255, 255, 255, 60));
            }

            painter.Text(Texts.Statistics, StatisticsTopLeft + StatisticsSize / 2f, LegibleText.Smallest, OnAmber, TextAlign.Center, bold: true);
        }

        if (World is not null)
        {
            DrawSourceTab(painter, 0, Texts.ThisComputer, !ShowsWorld);
            DrawSourceTab(painter, 1, Texts.World, ShowsWorld);
        }
    }

    private void DrawSourceTab(IOverlayPainter painter, int source, string text, bool open)
    {
        var topLeft = SourceTabTopLeft(source);
        painter.FillRoundedRectangle(topLeft, SourceTabSize, SourceTabSize.Y / 2f, open ? Amber : IdleTab);
        if (!open && _hovered == OtherSourceSpot)
        {
            painter.FillRoundedRectangle(topLeft, SourceTabSize, SourceTabSize.Y / 2f, new Rgba8(255, 255, 255, 40));
        }

        painter.Text(text, topLeft + SourceTabSize / 2f, 38f, new Rgba8(20, 24, 48, 255), TextAlign.Center, bold: open);
    }

    /// <summary>What shows instead of rows: no scores yet, still loading, or the world's boards out of reach.</summary>
    private string? Notice()
    {
        if (!ShowsWorld)
        {
            return _rows[Board].Count == 0 && !IsReading ? Texts.Empty : null;
        }

        var view = World!.View(Board);
        return view.State switch
        {
            WorldState.Loading => Texts.Loading,
            WorldState.Unreachable => Texts.Unreachable,
            _ => view.Rows.Count == 0 ? Texts.Empty : null,
        };
    }

    private static Vector2 SourceTabTopLeft(int source) =>
        new(540f - SourceTabSize.X - TabGap / 2f + source * (SourceTabSize.X + TabGap), SourceTabsTop);

    private const float RankRight = 170f;
    private const float ScoreRight = 400f;
    private const float PlayerLeft = 450f;
    private const float DateRight = 980f;

    private static float RowTop(int index) => RowsTop + index * RowStep;

    /// <summary>The top-left corner of a board's tab; the statistics screen's tabs stand in the same places.</summary>
    public static Vector2 TabTopLeft(int index)
    {
        var width = 5 * TabSize.X + 4 * TabGap;
        return new Vector2(540f - width / 2f + index * (TabSize.X + TabGap), TabsTop);
    }

    private static OverlayEntry Entry(string name, string root, Vector2 topLeft, Vector2 size, Rgba8 tint, string? text) =>
        OverlayBox.Entry(name, root + "/" + name, topLeft, size, tint, text);

    /// <summary>What one read of the boards found: the rows of each, the player's best below them, what the log hears.</summary>
    private sealed record BoardsRead(List<Row>[] Rows, string?[] OwnBest, string? Problem = null, string? Skipped = null)
    {
        public static BoardsRead Empty(int boards)
        {
            var rows = new List<Row>[boards];
            for (var i = 0; i < rows.Length; i++)
            {
                rows[i] = [];
            }

            return new BoardsRead(rows, new string?[boards]);
        }

        /// <summary>Reads every board; the screen shows what it could read and the game goes on.</summary>
        public static BoardsRead From(Func<SqliteLeaderboard?> open, IReadOnlyList<string> boardIds, string? player, LeaderboardTexts texts)
        {
            var read = Empty(boardIds.Count);
            try
            {
                using var board = open();
                if (board is null)
                {
                    return read;
                }

                for (var i = 0; i < boardIds.Count; i++)
                {
                    var ownMarked = false;
                    // Games that never reported show under the local player's name, as --scores shows them.
                    var local = player ?? SqliteLeaderboard.DefaultPlayer;
                    foreach (var entry in board.Best(boardIds[i], ShownRows, i, local))
                    {
                        var own = !ownMarked && player is not null && entry.Player == player;
                        ownMarked |= own;
                        read.Rows[i].Add(Row.Of(entry, own));
                    }

                    if (!ownMarked && player is not null && board.BestOf(boardIds[i], player, i, local) is { } best)
                    {
                        var row = Row.Of(best, true);
                        read.OwnBest[i] = $"{texts.YourBest}: {texts.Rank}{row.Rank}   {row.Score}   {row.Date}";
                    }
                }

                return read with { Skipped = board.SkippedLine() };
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                return read with { Problem = $"Leaderboard: the boards could not be read ({e.Message.ReplaceLineEndings(" ")})" };
            }
        }
    }

    /// <summary>One shown report, its texts made once when the boards are read.</summary>
    public sealed record Row(string Rank, string Score, string Player, string Date, bool IsOwnBest)
    {
        public static Row Of(LeaderboardEntry entry, bool ownBest) => new(
            entry.Rank.ToString(CultureInfo.InvariantCulture),
            entry.Score.ToString(CultureInfo.InvariantCulture),
            Shorten(entry.Player),
            entry.ReportedAt.Length >= 10 ? entry.ReportedAt[..10] : entry.ReportedAt,
            ownBest);

        public static string Shorten(string name) =>
            name.Length <= MaxNameLength ? name : string.Concat(name.AsSpan(0, MaxNameLength - 1), "…");
    }
}
