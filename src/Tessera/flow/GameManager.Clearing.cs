using Tessera.Board;
using Tessera.Engine;
using Tessera.Lines;
using Tessera.Platform;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>Pause after each cleared cell.</summary>
    public static float ClearStep(int mode) => Boards.Of(mode).ClearStep;

    /// <summary>Every clearing that still owes points, and to which board and game.</summary>
    internal readonly ClearLedger ledger = new();

    /// <summary>The clearings still owing points: read by tests and by whoever keeps a record of games.</summary>
    public ClearLedger Ledger => ledger;

    /// <summary>Told of every batch of points counted for a board's game, current or ended: board, game id, points.</summary>
    public Action<int, long, int>? PointsCounted { get; set; }

    private int clearsWalking;

    /// <summary>A clearing walk starts (<see cref="ClearRunning"/> holds until it ends).</summary>
    internal void WalkStarted() => clearsWalking++;

    internal void WalkEnded() => clearsWalking--;

    /// <summary>Cells freed by a clear whose light is still to be sent.</summary>
    private int lightsWaiting;

    /// <summary>Lights landed since the last clear completed: each sounds a step higher than the one before.</summary>
    private int landedInRun;

    /// <summary>A clearing walk is running, or a freed cell has yet to send its light.</summary>
    internal bool ClearRunning => clearsWalking > 0 || lightsWaiting > 0;

    partial void StartClearing(int ticket, int pairs)
    {
        // Every light still to land, this clear's among them, finds its objects made: none is made in flight.
        Effects.Reserve(cupPos, ledger.OwedLights - ledger.PaidLights);
        StartSequence(ActionTile(ticket, pairs));
    }

    // Walks made so far; one per clear running at once, each started again for a later clear.
    private readonly List<ClearingWalk> _walks = new();

    /// <summary>
    /// Clears the lines its line test found, cell by cell, in the mode's fixed order. If the board it started on is
    /// taken down, the walk stops there: its remaining cells no longer exist, and the new board's cells are not its
    /// to clear; the lights those cells owed are counted at once for the board and game that earned them.
    /// </summary>
    private IEnumerator<Wait> ActionTile(int ticket, int pairs)
    {
        ClearingWalk? walk = null;
        for (int i = 0; i < _walks.Count && walk == null; i++)
        {
            if (!_walks[i].Walking)
                walk = _walks[i];
        }
        if (walk == null)
        {
            walk = new ClearingWalk(this);
            _walks.Add(walk);
        }
        return walk.Begin(ticket, pairs, _lineTest.Found);
    }

    /// <summary>A walk on the board on screen has still to finish the line: a line test must not count it again.</summary>
    internal bool LineClaimed(LineFamily family, int index)
    {
        for (int i = 0; i < _walks.Count; i++)
        {
            if (_walks[i].Claims(allTiles, family, index))
                return true;
        }
        return false;
    }

    private Effects.ScorePops? _scorePops;

    /// <summary>"+N" over the clear's last cell.</summary>
    internal void ShowClearPoints(TileScript last, int points)
    {
        _scorePops ??= FindObjectOfType<Effects.ScorePops>();
        _scorePops?.Show(last.Owner.WorldPosition, points);
    }

    /// <summary>
    /// The combo flags and the hand-off counters show the ledger: a flag stays up while any open clearing is a combo
    /// of that size; <c>controlSave[1]</c> holds the lights of the open clearings already paid.
    /// </summary>
    internal void ShowLedger()
    {
        int value = ledger.HighestOpenValue;
        combo[0] = value >= 2;
        combo[1] = value == 3;
        controlSave[1] = ledger.PaidLights;
    }

    /// <summary>A freed cell will send its light when its fade ends.</summary>
    internal void LightWaiting() => lightsWaiting++;

    internal void LightSent() => lightsWaiting--;

    /// <summary>A freed cell was destroyed before its light of <paramref name="ticket"/> was sent: its points count at once.</summary>
    internal void LightLost(int ticket)
    {
        lightsWaiting--;
        if (ledger.Settle(ticket, 1, out var credit))
            Count(credit);
        // Cells are destroyed after every frame step: the flags and counters follow the ledger now, not a frame late.
        ShowLedger();
    }

    /// <summary>
    /// A lead light reached the cup. Its points go to the board and game of its clearing; a light of no clearing
    /// (sent by hand) carries <paramref name="value"/> for the mode on screen. False when it counted nothing.
    /// </summary>
    internal bool LightLanded(int ticket, int value)
    {
        Credit credit;
        if (ticket == ClearLedger.NoClearing)
            credit = new Credit(gameMode, gameIds.Of(gameMode), value);
        else if (!ledger.Land(ticket, out credit))
            return false;
        Count(credit);
        landedInRun++;
        controlSave[1] = ledger.PaidLights;
        Platform.Sound.Play(SoundCue.Light, landedInRun - 1);
        return true;
    }

    /// <summary>Points for a board's game: its score while it is the board's current game, and its board's high score.</summary>
    internal void Count(Credit credit)
    {
        int board = credit.Board;
        if (credit.Game == gameIds.Of(board))
        {
            score[board] = AddPoints(score[board], credit.Points);
            if (score[board] > highScore[board])
                highScore[board] = score[board];
        }
        else
        {
            // A game that has ended: its late points raise its board's high score, never the new game's score.
            long ended = ledger.AddToEnded(board, credit.Game, credit.Points);
            if (ended > highScore[board])
                highScore[board] = (int)Math.Min(ended, int.MaxValue);
            if (board != gameMode || !newGameUnderWay)
                ledger.Prune(board, board == gameMode ? boardGameId : gameIds.Of(board));
        }
        PointsCounted?.Invoke(board, credit.Game, credit.Points);
    }

    /// <summary>
    /// Every open clearing has paid its lights and none is still to come; ends the run. True when a clearing closed
    /// since, so the clear is complete and saved.
    /// </summary>
    private bool ClearComplete()
    {
        if (ledger.OpenCount > 0 || ClearRunning || !ledger.TakeClosed())
            return false;
        landedInRun = 0;
        ShowLedger();
        return true;
    }

    /// <summary>
    /// Quitting: every running clear is settled in the model at once (each owed light counted for its own board and
    /// game, the marked cells freed) and the game saved. False when nothing was running.
    /// </summary>
    public bool SettleClears()
    {
        if (controlSave == null || ledger.OpenCount == 0)
            return false;
        while (ledger.SettleNext(out var credit))
            Count(credit);
        int count = Math.Min(autoGridGameZone.countTile, allTiles.Length);
        for (int i = 0; i < count; i++)
        {
            if (!allTiles[i].IsDestroyed)
                lightsWaiting -= allTiles[i].SettleClear();
        }
        ShowLedger();
        ClearComplete();
        ReportRisenHighScore();
        SaveGame();
        return true;
    }

    /// <summary>Occupied cells on a line.</summary>
    public int CounterOf(LineFamily family, int line) => CountersOf(family)[line];

    public static int LineIndexOf(TileScript tile, LineFamily family) => LineRules.LineIndexOf(tile, family);

    /// <summary>The counters of a family's lines, by line index.</summary>
    internal int[] CountersOf(LineFamily family) => family switch
    {
        LineFamily.Row => rowsTest,
        LineFamily.Column => columsTest,
        LineFamily.Left => leftTest,
        _ => rightTest,
    };

    /// <summary>The board this walk started on has been replaced or taken down.</summary>
    internal bool BoardGone(TileScript[] tiles) =>
        !ReferenceEquals(tiles, allTiles) || tiles.Length == 0 || tiles[0].IsDestroyed || tiles[0].Owner.IsDestroyPending;
}
