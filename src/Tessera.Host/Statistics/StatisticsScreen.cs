using System.Globalization;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Tessera.Board;
using Tessera.Engine;
using Tessera.Host.Games;
using Tessera.Host.Input;
using Tessera.Host.Leaderboards;
using Tessera.Host.Overlays;

namespace Tessera.Host.Statistics;

/// <summary>
/// How a player is doing on each board: the figures over all games, the scores of the last 50 games as bars with
/// the best marked, and the lines cleared per game as a small plot. Opened by S or from the leaderboard screen, on
/// the board being played, with the five boards as tabs; it closes with its close control, Esc or a press outside
/// the card, and takes all input while it shows. Everything it draws is worked out when it opens or a tab
/// changes, so its frames allocate nothing. Canvas units, origin top-left, y down.
/// </summary>
public sealed class StatisticsScreen : IHostOverlay
{
    public const int Boards = BoardModes.Count;
    public const int FigureCount = 8;

    public static readonly Vector2 CardTopLeft = LeaderboardScreen.CardTopLeft;
    public static readonly Vector2 CardSize = LeaderboardScreen.CardSize;
    public static readonly Vector2 CloseCentre = LeaderboardScreen.CloseCentre;
    public const float CloseSide = LeaderboardScreen.CloseSide;
    public const float FiguresTop = 630f;
    public const float FigureStep = 56f;
    public const float PlotLeft = 120f;
    public const float PlotRight = 960f;
    public const float BarsTop = 1170f;
    public const float BarsBottom = 1400f;
    public const float LinesTop = 1490f;
    public const float LinesBottom = 1590f;

    private static readonly Rgba8 Bar = new(150, 205, 255, 200);
    private static readonly Rgba8 Axis = new(255, 255, 255, 60);
    private static readonly Rgba8 Stem = new(150, 205, 255, 80);
    private static readonly Rgba8 Dot = new(139, 210, 15, 255);

    private readonly Func<SqliteConnection?> _openForReading;
    private readonly Action<int, List<GameRow>> _held;
    private readonly Func<int> _currentBoard;
    private readonly Func<int, int> _highScore;
    private readonly Action<string> _log;
    private readonly IReadOnlyList<string> _boardNames;
    private readonly Shown[] _shown = new Shown[Boards];
    private readonly List<GameRow> _heldRows = [];
    private readonly string[] _labels;

    /// <param name="openForReading">Opens the game's file to read; null when there is none yet.</param>
    /// <param name="held">Adds a board's rows handed over in this run, which may not be written yet.</param>
    /// <param name="currentBoard">The board being played, whose tab the screen opens on.</param>
    /// <param name="highScore">A board's high score, which may stand from before games were kept.</param>
    public StatisticsScreen(Func<SqliteConnection?> openForReading, Action<int, List<GameRow>> held, Func<int> currentBoard, Func<int, int> highScore,
        StatisticsTexts texts, IReadOnlyList<string> boardNames, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(openForReading);
        ArgumentNullException.ThrowIfNull(held);
        ArgumentNullException.ThrowIfNull(currentBoard);
        ArgumentNullException.ThrowIfNull(highScore);
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(boardNames);
        ArgumentNullException.ThrowIfNull(log);
        _openForReading = openForReading;
        _held = held;
        _currentBoard = currentBoard;
        _highScore = highScore;
        Texts = texts;
        _boardNames = boardNames;
        _log = log;
        _labels = [texts.GamesPlayed, texts.PiecesPlaced, texts.LinesCleared, texts.CellsCleared, texts.BestCombo, texts.BestScore, texts.AverageOfLast20, texts.TimePlayed];
        for (var i = 0; i < Boards; i++)
        {
            _shown[i] = new Shown();
        }
    }

    public StatisticsTexts Texts { get; }

    public bool IsVisible { get; private set; }

    public bool CapturesInput => true;

    /// <summary>
    /// Guarded as a card that opens on its own is, for its first half second: the S or the leaderboard's control
    /// that opened it may have been struck twice.
    /// </summary>
    public bool OpensOnItsOwn => true;

    public int Version { get; private set; }

    /// <summary>The board whose tab is open.</summary>
    public int Board { get; private set; }

    /// <summary>The open board's figures as read.</summary>
    public BoardStatistics Statistics => _shown[Board].Statistics;

    /// <summary>The open board's figures as shown, in the order of the labels.</summary>
    public IReadOnlyList<string> Figures => _shown[Board].Values;

    /// <summary>Where in the last games the best score stands (0 is the oldest shown); -1 with no games.</summary>
    public int BestBar => _shown[Board].Best;

    /// <summary>Reads every board afresh and shows the screen on the board being played.</summary>
    public void Open() => OpenOn(_currentBoard());

    /// <summary>Reads every board afresh and shows the screen on <paramref name="board"/>.</summary>
    public void OpenOn(int board)
    {
        Board = Math.Clamp(board, 0, Boards - 1);
        Load();
        IsVisible = true;
        Version++;
    }

    public void Close()
    {
        IsVisible = false;
        Version++;
    }

    public void Select(int board)
    {
        Board = ((board % Boards) + Boards) % Boards;
        Version++;
    }

    public void Step(long frame)
    {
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

        if (BoardTabs.TabAt(canvas, Boards) is >= 0 and var tab)
        {
            Select(tab);
        }

        return true;
    }

    /// <summary>The close control and the tabs of the other boards answer the resting mouse, as on the leaderboard screen.</summary>
    public bool Hover(Vector2? canvas)
    {
        var spot = NoSpot;
        if (canvas is { } at && IsVisible)
        {
            if (BoardTabs.OnClose(at))
            {
                spot = CloseSpot;
            }

            if (BoardTabs.TabAt(at, Boards) is >= 0 and var tab && tab != Board)
            {
                spot = tab;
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
        const string root = "StatisticsScreen";
        into.Add(Entry("Card", root, CardTopLeft, CardSize, BoardTabs.White, null));
        into.Add(Entry("Title", root, new Vector2(CardTopLeft.X, 280f), new Vector2(CardSize.X, 80f), BoardTabs.White, Texts.Title));
        into.Add(Entry("Close", root, CloseCentre - new Vector2(CloseSide / 2f), new Vector2(CloseSide), BoardTabs.White, "×"));
        for (var i = 0; i < Boards; i++)
        {
            into.Add(Entry(i == Board ? "TabOpen" : "Tab", root, LeaderboardScreen.TabTopLeft(i), LeaderboardScreen.TabSize, i == Board ? BoardTabs.Amber : BoardTabs.IdleTab, BoardName(i)));
        }

        var shown = _shown[Board];
        if (shown.Count == 0)
        {
            into.Add(Entry("NoGames", root, new Vector2(CardTopLeft.X, 860f), new Vector2(CardSize.X, 80f), BoardTabs.Faint, Texts.NoGames));
            return;
        }

        for (var i = 0; i < FigureCount; i++)
        {
            into.Add(Entry("Figure", root, new Vector2(CardTopLeft.X + 50f, FiguresTop + i * FigureStep), new Vector2(CardSize.X - 100f, FigureStep), BoardTabs.White,
                _labels[i] + ": " + shown.Values[i]));
        }

        for (var i = 0; i < shown.Count; i++)
        {
            var (topLeft, size) = BarBox(shown, i);
            into.Add(Entry(i == shown.Best ? "BestBar" : "Bar", root, topLeft, size, i == shown.Best ? BoardTabs.Amber : Bar,
                shown.Statistics.Recent[i].Score.ToString(CultureInfo.InvariantCulture)));
        }

        for (var i = 0; i < shown.Count; i++)
        {
            var centre = LineDot(shown, i);
            into.Add(Entry("LinesDot", root, centre - new Vector2(DotRadius), new Vector2(2f * DotRadius), Dot,
                shown.Statistics.Recent[i].Lines.ToString(CultureInfo.InvariantCulture)));
        }
    }

    public void Draw(IOverlayPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        BoardTabs.DrawHead(painter, Texts.Title, Boards, Board, _hovered, _hovered == CloseSpot);

        painter.Text(BoardName(Board), new Vector2(540f, 570f), 48f, BoardTabs.Amber, TextAlign.Center, bold: true);
        var shown = _shown[Board];
        if (shown.Count == 0)
        {
            painter.Text(Texts.NoGames, new Vector2(540f, 900f), 44f, BoardTabs.Faint);
            return;
        }

        for (var i = 0; i < FigureCount; i++)
        {
            var middle = FiguresTop + (i + 0.5f) * FigureStep;
            painter.Text(_labels[i], new Vector2(CardTopLeft.X + 60f, middle), 36f, BoardTabs.Faint, TextAlign.Left);
            painter.Text(shown.Values[i], new Vector2(CardTopLeft.X + CardSize.X - 60f, middle), 40f, BoardTabs.White, TextAlign.Right, bold: true);
        }

        DrawBars(painter, shown);
        DrawLines(painter, shown);
    }

    private void DrawBars(IOverlayPainter painter, Shown shown)
    {
        painter.Text(Texts.LastScores, new Vector2(PlotLeft, BarsTop - 26f), 32f, BoardTabs.Faint, TextAlign.Left);
        painter.FillRectangle(new Vector2(PlotLeft - 6f, BarsBottom), new Vector2(PlotRight - PlotLeft + 12f, 3f), Axis);
        for (var i = 0; i < shown.Count; i++)
        {
            var (topLeft, size) = BarBox(shown, i);
            painter.FillRoundedRectangle(topLeft, size, size.X / 2f, i == shown.Best ? BoardTabs.Amber : Bar);
        }

        if (shown.Best >= 0)
        {
            var (topLeft, size) = BarBox(shown, shown.Best);
            var top = new Vector2(topLeft.X + size.X / 2f, topLeft.Y);
            painter.FillCircle(top - new Vector2(0f, 14f), 7f, BoardTabs.Amber);
            // The label stays inside the plot: it leans away from the nearer edge.
            var align = top.X < PlotLeft + 120f ? TextAlign.Left : top.X > PlotRight - 120f ? TextAlign.Right : TextAlign.Center;
            var x = align == TextAlign.Left ? top.X - 8f : align == TextAlign.Right ? top.X + 8f : top.X;
            painter.Text(shown.BestLabel, new Vector2(x, top.Y - 40f), LegibleText.Smallest, BoardTabs.Amber, align, bold: true);
        }
    }

    private void DrawLines(IOverlayPainter painter, Shown shown)
    {
        painter.Text(Texts.LinesPerGame, new Vector2(PlotLeft, LinesTop - 40f), 32f, BoardTabs.Faint, TextAlign.Left);
        painter.Text(shown.MostLinesLabel, new Vector2(PlotRight, LinesTop - 40f), LegibleText.Smallest, BoardTabs.Faint, TextAlign.Right);
        painter.FillRectangle(new Vector2(PlotLeft - 6f, LinesBottom), new Vector2(PlotRight - PlotLeft + 12f, 3f), Axis);
        for (var i = 0; i < shown.Count; i++)
        {
            var centre = LineDot(shown, i);
            painter.FillRectangle(new Vector2(centre.X - 1.5f, centre.Y), new Vector2(3f, LinesBottom - centre.Y), Stem);
            painter.FillCircle(centre, DotRadius, Dot);
        }
    }

    private const float DotRadius = 6f;
    private const float BestRoom = 56f;

    private static float BarStep => (PlotRight - PlotLeft) / BoardStatistics.RecentGames;

    private static (Vector2 TopLeft, Vector2 Size) BarBox(Shown shown, int i)
    {
        var width = BarStep * 0.64f;
        // The tallest bar leaves room above it for the best's mark and label.
        var height = MathF.Max(4f, shown.Bars[i] * (BarsBottom - BarsTop - BestRoom));
        return (new Vector2(PlotLeft + i * BarStep + (BarStep - width) / 2f, BarsBottom - height), new Vector2(width, height));
    }

    private static Vector2 LineDot(Shown shown, int i) =>
        new(PlotLeft + (i + 0.5f) * BarStep, LinesBottom - DotRadius - shown.Lines[i] * (LinesBottom - LinesTop - 2f * DotRadius));

    private string BoardName(int board) => board < _boardNames.Count ? _boardNames[board] : board.ToString(CultureInfo.InvariantCulture);

    private static OverlayEntry Entry(string name, string root, Vector2 topLeft, Vector2 size, Rgba8 tint, string? text) =>
        OverlayBox.Entry(name, root + "/" + name, topLeft, size, tint, text);

    private void Load()
    {
        SqliteConnection? connection = null;
        try
        {
            connection = _openForReading();
            for (var board = 0; board < Boards; board++)
            {
                _heldRows.Clear();
                _held(board, _heldRows);
                _shown[board].Set(BoardStatistics.Read(connection, board, _heldRows), _highScore(board), Texts);
            }
        }
        catch (SqliteException e)
        {
            // The screen shows the games of this run it holds; the game goes on.
            _log($"Statistics: the games could not be read ({e.Message})");
            for (var board = 0; board < Boards; board++)
            {
                _heldRows.Clear();
                _held(board, _heldRows);
                _shown[board].Set(BoardStatistics.Read(null, board, _heldRows), _highScore(board), Texts);
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>One board as drawn: its texts and the plots' heights (0 to 1), made when the screen reads the games.</summary>
    private sealed class Shown
    {
        public BoardStatistics Statistics = BoardStatistics.Empty;
        public readonly string[] Values = new string[FigureCount];
        public readonly float[] Bars = new float[BoardStatistics.RecentGames];
        public readonly float[] Lines = new float[BoardStatistics.RecentGames];
        public int Count;
        public int Best = -1;
        public string BestLabel = string.Empty;
        public string MostLinesLabel = string.Empty;

        public void Set(BoardStatistics statistics, int highScore, StatisticsTexts texts)
        {
            Statistics = statistics;
            var totals = statistics.Totals;
            var recent = statistics.Recent;
            Count = Math.Min(recent.Count, BoardStatistics.RecentGames);
            Values[0] = Number(totals.Games);
            Values[1] = Number(totals.Pieces);
            Values[2] = Number(totals.Lines);
            Values[3] = Number(totals.Cells);
            Values[4] = totals.BestCombo >= 2 ? "x" + Number(totals.BestCombo) : totals.BestCombo == 1 ? "x1" : "—";
            Values[5] = Number(Math.Max(totals.BestScore, highScore));
            Values[6] = Number(statistics.AverageOfLast);
            Values[7] = texts.Duration(totals.SecondsPlayed);

            var most = 1;
            var mostLines = 1;
            Best = -1;
            for (var i = 0; i < Count; i++)
            {
                if (Best < 0 || recent[i].Score > recent[Best].Score)
                {
                    Best = i;
                }

                mostLines = Math.Max(mostLines, recent[i].Lines);
            }

            if (Best >= 0)
            {
                most = Math.Max(1, recent[Best].Score);
            }

            for (var i = 0; i < Count; i++)
            {
                Bars[i] = recent[i].Score / (float)most;
                Lines[i] = recent[i].Lines / (float)mostLines;
            }

            BestLabel = Best >= 0 ? texts.Best + " " + Number(recent[Best].Score) : string.Empty;
            MostLinesLabel = Count > 0 ? texts.Most + " " + Number(mostLines) : string.Empty;
        }

        private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
