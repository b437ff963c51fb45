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
    public const float CloseSide = 110f;

    private static readonly string[] Icons = ["icon_block", "icon_hex", "icon_triangle", "icon_shape", "icon_rhombus"];
    private static readonly Rgba8 Dim = new(4, 6, 20, 190);
    private static readonly Rgba8 Amber = new(254, 185, 22, 255);
    private static readonly Rgba8 IdleTab = new(196, 204, 236, 255);
    private static readonly Rgba8 White = new(255, 255, 255, 240);
    private static readonly Rgba8 Faint = new(255, 255, 255, 150);
    private static readonly Rgba8 OwnBand = new(254, 185, 22, 48);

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

    /// <summary>The signed-in player, whose best is marked; null while signed out.</summary>
    public string? Player { get; set; }

    public bool IsVisible { get; private set; }

    public bool CapturesInput => true;

    public int Version { get; private set; }

    /// <summary>The board whose tab is open.</summary>
    public int Board { get; private set; }

    /// <summary>The open board's rows as shown, best first.</summary>
    public IReadOnlyList<Row> Rows => _rows[Board];

    /// <summary>The player's best on the open board when it is not among the rows shown; else null.</summary>
    public string? OwnBestBelow => _ownBest[Board];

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
        IsVisible = true;
        Version++;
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
        Version++;
    }

    public void Step(long frame)
    {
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

        if (OverlayBox.Contains(canvas, CloseCentre - new Vector2(CloseSide / 2f), new Vector2(CloseSide)) || !OverlayBox.Contains(canvas, CardTopLeft, CardSize))
        {
            Close();
            return true;
        }

        for (var i = 0; i < _boardIds.Count; i++)
        {
            if (OverlayBox.Contains(canvas, TabTopLeft(i), TabSize))
            {
                Select(i);
            }
        }

        return true;
    }

    /// <summary>The close control and the tabs of the other boards answer the resting mouse.</summary>
    public bool Hover(Vector2? canvas)
    {
        var spot = NoSpot;
        if (canvas is { } at && IsVisible)
        {
            if (OverlayBox.Contains(at, CloseCentre - new Vector2(CloseSide / 2f), new Vector2(CloseSide)))
            {
                spot = CloseSpot;
            }

            for (var i = 0; i < _boardIds.Count; i++)
            {
                if (i != Board && OverlayBox.Contains(at, TabTopLeft(i), TabSize))
                {
                    spot = i;
                }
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

        var rows = _rows[Board];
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
        var (windowTopLeft, windowSize) = painter.Window;
        painter.FillRectangle(windowTopLeft, windowSize, Dim);
        painter.Picture("screen_card", CardTopLeft + CardSize / 2f, CardSize, Rgba8.White);

        painter.Text(Texts.Title, new Vector2(540f, 320f), 60f, White, TextAlign.Center, bold: true);
        painter.Text("×", CloseCentre, _hovered == CloseSpot ? 92f : 80f, _hovered == CloseSpot ? White : Faint);

        for (var i = 0; i < _boardIds.Count; i++)
        {
            var open = i == Board;
            var topLeft = TabTopLeft(i);
            painter.FillRoundedRectangle(topLeft, TabSize, 30f, open ? Amber : IdleTab);
            if (i == _hovered)
            {
                painter.FillRoundedRectangle(topLeft, TabSize, 30f, new Rgba8(255, 255, 255, 40));
            }

            painter.Picture(Icons[i % Icons.Length], topLeft + TabSize / 2f, new Vector2(64f), Rgba8.White);
        }

        painter.Text(Texts.Boards[Board], new Vector2(540f, 570f), 48f, Amber, TextAlign.Center, bold: true);
        var header = 640f;
        painter.Text(Texts.Rank, new Vector2(RankRight, header), 32f, Faint, TextAlign.Right);
        painter.Text(Texts.Score, new Vector2(ScoreRight, header), 32f, Faint, TextAlign.Right);
        painter.Text(Texts.Player, new Vector2(PlayerLeft, header), 32f, Faint, TextAlign.Left);
        painter.Text(Texts.Date, new Vector2(DateRight, header), 32f, Faint, TextAlign.Right);

        var rows = _rows[Board];
        if (rows.Count == 0 && !IsReading)
        {
            painter.Text(Texts.Empty, new Vector2(540f, RowTop(3)), 44f, Faint);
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

        if (_ownBest[Board] is { } below)
        {
            painter.Text(below, new Vector2(540f, RowTop(ShownRows) + RowStep), 38f, Amber);
        }
    }

    private const float RankRight = 170f;
    private const float ScoreRight = 400f;
    private const float PlayerLeft = 450f;
    private const float DateRight = 980f;

    private static float RowTop(int index) => RowsTop + index * RowStep;

    private static Vector2 TabTopLeft(int index)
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
                    foreach (var entry in board.Best(boardIds[i], ShownRows))
                    {
                        var own = !ownMarked && player is not null && entry.Player == player;
                        ownMarked |= own;
                        read.Rows[i].Add(Row.Of(entry, own));
                    }

                    if (!ownMarked && player is not null && board.BestOf(boardIds[i], player) is { } best)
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

        private static string Shorten(string name) =>
            name.Length <= MaxNameLength ? name : string.Concat(name.AsSpan(0, MaxNameLength - 1), "…");
    }
}
