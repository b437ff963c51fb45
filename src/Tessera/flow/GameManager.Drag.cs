using Tessera.Lines;
using Tessera.Pieces;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>Finds the fit that catches a held piece between cells.</summary>
    internal PlacementFinder FitCatcher { get; } = new();

    /// <summary>The glow on the lines a held piece would complete.</summary>
    public WouldClearGlow WouldClear { get; } = new();

    /// <summary>A new game or a mode switch holds the controls locked.</summary>
    internal bool SwitchLocked => closeBools[0];

    /// <summary>The piece being held, or null.</summary>
    public FigureZoneScript? HeldPiece
    {
        get
        {
            for (int i = 0; i < allFigureZone.Length; i++)
            {
                var piece = allFigureZone[i];
                if (figureZoneBool[i] && piece != null && !piece.IsDestroyed && piece.move)
                    return piece;
            }
            return null;
        }
    }

    /// <summary>
    /// A card or screen opens over the board: a held piece goes home as Esc sends it, whoever holds it, and the
    /// pointer's press and the input still queued are forgotten, so nothing behind the card moves or drops it. True
    /// when a piece went home.
    /// </summary>
    public bool SendHeldPieceHome()
    {
        bool sent = LetKeysGo();
        if (CancelDrag())
            sent = true;
        // What is still queued for the board went down before the card showed: none of it reaches the board.
        Scene.Pointer.Cancel();
        Scene.Keyboard.Drop();
        return sent;
    }

    /// <summary>
    /// The mouse presses while the keys hold a piece: the keys' piece goes home and their press lets go first, so the
    /// press takes what it is on. True when the keys held one.
    /// </summary>
    public bool LetKeysGo()
    {
        _keys ??= FindObjectOfType<Ui.KeyboardPlayer>();
        return _keys != null && _keys.LetGo();
    }

    private Ui.KeyboardPlayer? _keys;

    /// <summary>Sends a held piece back to its slot without placing it; true when there was one.</summary>
    public bool CancelDrag()
    {
        var piece = HeldPiece;
        if (piece == null)
            return false;
        piece.CancelDrag();
        return true;
    }

    /// <summary>The scene was laid out anew: a held piece has gone home, and every waiting piece stands at its slot's new place.</summary>
    public void Rearranged()
    {
        CancelDrag();
        for (int slot = 0; slot < 3; slot++)
        {
            if (figureZoneBool[slot] && allFigureZone[slot] is { IsDestroyed: false } piece)
                piece.Rehome();
        }
    }
}
