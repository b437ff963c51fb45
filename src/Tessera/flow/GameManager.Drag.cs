using Tessera.Lines;
using Tessera.Pieces;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>The drag state of the waiting pieces, made with the hub.</summary>
    private readonly PieceDrag _drag;

    /// <summary>Finds the fit that catches a held piece between cells.</summary>
    internal PlacementFinder FitCatcher => _drag.FitCatcher;

    /// <summary>The glow on the lines a held piece would complete.</summary>
    public WouldClearGlow WouldClear => _drag.WouldClear;

    /// <summary>A new game or a mode switch holds the controls locked.</summary>
    internal bool SwitchLocked => closeBools[0];

    /// <summary>The piece being held, or null.</summary>
    public FigureZoneScript? HeldPiece => _drag.Held;

    /// <summary>
    /// A card or screen opens over the board: a held piece goes home as Esc sends it, whoever holds it, and the
    /// pointer's press and the input still queued are forgotten, so nothing behind the card moves or drops it. True
    /// when a piece went home.
    /// </summary>
    public bool SendHeldPieceHome() => _drag.SendHome(Scene);

    /// <summary>
    /// The mouse presses while the keys hold a piece: the keys' piece goes home and their press lets go first, so the
    /// press takes what it is on. True when the keys held one.
    /// </summary>
    public bool LetKeysGo() => _drag.LetKeysGo(Scene);

    /// <summary>Sends a held piece back to its slot without placing it; true when there was one.</summary>
    public bool CancelDrag() => _drag.Cancel();

    /// <summary>The scene was laid out anew: a held piece has gone home, and every waiting piece stands at its slot's new place.</summary>
    public void Rearranged()
    {
        // The board moved: its cells are placed again at the next look for a fit.
        Cells.Forget();
        _drag.Rearranged();
    }
}
