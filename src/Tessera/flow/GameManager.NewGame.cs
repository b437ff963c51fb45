using Tessera.Board;
using Tessera.Engine;
using Tessera.Ui;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>The new-game button: the current mode starts again with an empty board, score 0 and three re-deals.</summary>
    public void NewGameButton()
    {
        if (closeBools[0])
            return;
        newGameZoneInt[gameMode] = SaveReader.MaxRedeals;
        // The game ends here: lights it still owes count for it, not for the new one.
        ledger.EndGame(gameMode, gameIds.Of(gameMode), score[gameMode]);
        // Its record of games takes the score it will have once those lights land, as the saved game would.
        long endedScore = score[gameMode] + ledger.OwedPoints(gameMode, gameIds.Of(gameMode));
        Tally.Begin(gameMode, gameIds.Raise(gameMode), (int)Math.Min(endedScore, int.MaxValue));
        newGameUnderWay = true;
        timeAds++;
        newGameButton.Animator?.SetTrigger("Enter");
        closeBools[0] = true;
        StartSequence(CloseBools());
        StartSequence(NewGameAnim());
    }

    /// <summary>The mode switch: saves this mode's game and opens the next mode of the ring with the game saved for it.</summary>
    public void NextGameMode() => SwitchGameMode(NextMode(gameMode));

    /// <summary>The mode after <paramref name="mode"/> in the ring.</summary>
    public static int NextMode(int mode) => mode >= BoardModes.Count - 1 ? 0 : mode + 1;

    /// <summary>
    /// The switch to <paramref name="target"/>: one save of this mode's game, one restore of the target's, one lock
    /// of both controls; the wheel turns forward to it. Asking for the mode being played changes nothing.
    /// </summary>
    public void SwitchGameMode(int target)
    {
        if (closeBools[0] || (uint)target >= BoardModes.Count || target == gameMode)
            return;
        FindObjectOfType<GameModeScript>()?.NewRevers((target - gameMode + BoardModes.Count) % BoardModes.Count);
        closeBools[0] = true;
        switchUnderWay = true;
        switchTarget = target;
        nextGameMode = true;
        SaveGame();
        StartSequence(CloseBools());
        StartSequence(NextGameModeCor());
    }

    /// <summary>
    /// From an accepted switch until the mode advances: every save in that time names the mode switched to, so
    /// that quitting mid-switch opens it.
    /// </summary>
    private bool switchUnderWay;

    /// <summary>
    /// From an accepted new game until its board is built: the board on screen, then none, is not the new game's,
    /// so every save in that time keeps the current mode's record (cells, pieces, score, re-deals, id) as it was.
    /// </summary>
    private bool newGameUnderWay;

    /// <summary>The id of the game whose board is on screen; during a new game, the one that ended until its board goes.</summary>
    internal long boardGameId;

    /// <summary>Builds the current mode's board for its current game; ended games of the board that owe nothing are forgotten.</summary>
    private void BuildBoard()
    {
        boardGameId = gameIds.Of(gameMode);
        ledger.Prune(gameMode, boardGameId);
        autoGridGameZone.CreationTiles();
    }

    /// <summary>The board the player is on: during a switch, already the one switched to (what a restart would open).</summary>
    public int BoardInPlay => switchUnderWay ? (gameMode > 3 ? 0 : gameMode + 1) : gameMode;

    /// <summary>A new game was accepted and its board is not built yet.</summary>
    internal bool NewGameUnderWay => newGameUnderWay;

    /// <summary>The mode an accepted switch goes to.</summary>
    private int switchTarget;

    /// <summary>The mode a save names: the one being switched to while a switch is under way.</summary>
    private int SavedMode => switchUnderWay ? switchTarget : gameMode;

    /// <summary>A game ended by a new game, as its board goes: the board and the score it ended with.</summary>
    public Action<int, int>? GameEnded { get; set; }

    /// <summary>Both controls stay locked for 1.5 s after an accepted press.</summary>
    public IEnumerator<Wait> CloseBools()
    {
        yield return Wait.Seconds(1.5f);
        closeBools[0] = false;
    }

    public IEnumerator<Wait> NewGameAnim()
    {
        FadeOccupiedOverlays();
        scoreText.Owner?.Animator?.SetTrigger("Stop");
        yield return Wait.Seconds(0.25f);
        VanishBoardAndPieces();
        yield return Wait.Seconds(0.25f);
        GameEnded?.Invoke(gameMode, Tally.EndedScore(gameMode));
        score[gameMode] = 0;
        DeleteTiles();
    }

    public IEnumerator<Wait> NextGameModeCor()
    {
        FadeOccupiedOverlays();
        scoreText.Owner?.Animator?.SetTrigger("Stop");
        highScoreText.Owner?.Animator?.SetTrigger("Stop");
        yield return Wait.Seconds(0.25f);
        VanishBoardAndPieces();
        yield return Wait.Seconds(0.25f);
        gameMode = switchTarget;
        switchUnderWay = false;
        loadGame = true;
        scoreText.Owner?.Animator?.SetTrigger("Show");
        highScoreText.Owner?.Animator?.SetTrigger("Show");
        DeleteTiles();
    }

    private void FadeOccupiedOverlays()
    {
        int count = autoGridGameZone.countTile;
        for (int i = 0; i < count && i < allTiles.Length; i++)
        {
            if (allTiles[i].isActiveTile)
                allTiles[i].actionTile.Animator?.SetTrigger("OffActionTile");
        }
    }

    private void VanishBoardAndPieces()
    {
        int count = autoGridGameZone.countTile;
        for (int i = 0; i < count && i < allTiles.Length; i++)
        {
            var animator = allTiles[i].Owner.Animator;
            if (animator == null)
                continue;
            animator.Enabled = true;
            animator.SetTrigger("OffTile");
        }
        for (int slot = 0; slot < 3; slot++)
        {
            if (figureZoneBool[slot] && allFigureZone[slot] is { IsDestroyed: false } piece)
                piece.OffFigureTiles();
        }
    }

    /// <summary>Destroys the board and the waiting pieces, and has the board built again 0.3 s later.</summary>
    public void DeleteTiles()
    {
        int count = autoGridGameZone.countTile;
        for (int i = 0; i < count && i < allTiles.Length; i++)
            Scene.Destroy(allTiles[i].Owner);
        for (int slot = 0; slot < 3; slot++)
        {
            if (figureZoneBool[slot] && allFigureZone[slot] != null)
                RetireFigureZone(allFigureZone[slot]);
        }
        countFigureZone = 0;
        StartSequence(NewGameVoid());
    }

    public IEnumerator<Wait> NewGameVoid()
    {
        yield return Wait.Seconds(0.3f);
        scoreText.Owner?.Animator?.SetTrigger("Show");
        autoGridGameZone.countTile = 0;
        newGameUnderWay = false;
        BuildBoard();
    }
}
