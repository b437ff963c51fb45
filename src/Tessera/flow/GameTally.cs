using Tessera.Board;
using Tessera.Platform;

namespace Tessera.Flow;

/// <summary>
/// Counts what each board's game does, from the game's own events: a piece placed, the full lines a line test
/// finds with the cells on them and the clear's combo value, and the frames it is played. The figures go to the
/// record of games with each save; a game replaced by a new one goes once more, ended, with the first save that
/// stores the new game. Time played counts the frames the board is on screen, but no more than
/// <see cref="IdleFramesCounted"/> after the last press or drop, so a window left open is not play.
/// </summary>
public sealed class GameTally
{
    public const int FramesPerSecond = 60;
    public const int IdleFramesCounted = 30 * FramesPerSecond;

    private readonly IGameRecords _records;
    private readonly Count[] _current = new Count[BoardModes.Count];
    private readonly Count[] _ended = new Count[BoardModes.Count];
    private readonly bool[] _endedWaiting = new bool[BoardModes.Count];

    public GameTally(IGameRecords records) => _records = records;

    /// <summary>The figures of a board's game now, as they would be handed over.</summary>
    public GameFigures Of(int board) => _current[board].Figures(board, ended: false);

    /// <summary>At start-up: each board's game goes on from the figures kept for it, if any.</summary>
    public void Load(int board, long id, int score)
    {
        ref var game = ref _current[board];
        game = default;
        game.Id = id;
        game.Score = score;
        if (_records.Stored(board, id) is { } stored)
        {
            game.Pieces = stored.Pieces;
            game.Lines = stored.Lines;
            game.Cells = stored.Cells;
            game.BestCombo = stored.BestCombo;
            game.Frames = (long)stored.SecondsPlayed * FramesPerSecond;
            game.Handed = stored with { Score = score };
        }
    }

    /// <summary>A new game of a board, under <paramref name="id"/>: the one it replaces ends with <paramref name="score"/>, its lights still on their way counted in.</summary>
    public void Begin(int board, long id, int score)
    {
        ref var old = ref _current[board];
        old.Score = score;
        _ended[board] = old;
        _endedWaiting[board] = old.Pieces > 0 || old.Score > 0;

        old = default;
        old.Id = id;
    }

    /// <summary>The score the board's last game ended with; 0 before any ended in this run.</summary>
    public int EndedScore(int board) => _ended[board].Score;

    public void PiecePlaced(int board)
    {
        ref var game = ref _current[board];
        game.Pieces++;
        game.Idle = 0;
    }

    /// <summary>A line test found <paramref name="lines"/> full lines holding <paramref name="cells"/> cells, at combo value <paramref name="combo"/>.</summary>
    public void LinesFound(int board, int lines, int cells, int combo)
    {
        ref var game = ref _current[board];
        game.Lines += lines;
        game.Cells += cells;
        if (combo > game.BestCombo)
            game.BestCombo = combo;
    }

    /// <summary>A frame with <paramref name="board"/> on screen; <paramref name="pressed"/> when the player's hand is down.</summary>
    public void Frame(int board, bool pressed)
    {
        ref var game = ref _current[board];
        if (pressed)
            game.Idle = 0;
        if (game.Idle >= IdleFramesCounted)
            return;
        game.Idle++;
        game.Frames++;
    }

    /// <summary>
    /// Just before a save: each board's figures that changed since they were last handed over, with the boards'
    /// scores as the record stores them (lights on their way counted in). <paramref name="keptBoard"/> is a board whose record keeps the game it held (a new game not built
    /// yet), or -1: its games wait for a later save.
    /// </summary>
    public void HandOver(int[] score, int keptBoard)
    {
        for (int board = 0; board < BoardModes.Count; board++)
        {
            if (board == keptBoard)
                continue;
            if (_endedWaiting[board])
            {
                _endedWaiting[board] = false;
                _records.Keep(_ended[board].Figures(board, ended: true));
            }

            ref var game = ref _current[board];
            game.Score = score[board];
            var figures = game.Figures(board, ended: false);
            if (figures != game.Handed)
            {
                game.Handed = figures;
                _records.Keep(figures);
            }
        }
    }

    private struct Count
    {
        public long Id;
        public int Score;
        public int Pieces;
        public int Lines;
        public int Cells;
        public int BestCombo;
        public long Frames;
        public int Idle;
        public GameFigures Handed;

        public readonly GameFigures Figures(int board, bool ended) =>
            new(board, Id, ended, Score, Pieces, Lines, Cells, BestCombo, (int)Math.Min(Frames / FramesPerSecond, int.MaxValue));
    }
}
