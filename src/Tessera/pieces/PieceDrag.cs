using Tessera.Engine;
using Tessera.Flow;
using Tessera.Lines;

namespace Tessera.Pieces;

/// <summary>
/// The drag state of the waiting pieces: which one is held, the search that catches it between cells, the glow on the
/// lines it would complete, and sending it home when something else takes the board. Made with the hub, so a drag
/// frame allocates nothing.
/// </summary>
internal sealed class PieceDrag(GameManager manager)
{
    private Ui.KeyboardPlayer? _keys;

    /// <summary>Finds the fit that catches a held piece between cells.</summary>
    public PlacementFinder FitCatcher { get; } = new();

    /// <summary>The glow on the lines a held piece would complete.</summary>
    public WouldClearGlow WouldClear { get; } = new();

    /// <summary>The piece being held, or null.</summary>
    public FigureZoneScript? Held
    {
        get
        {
            for (int i = 0; i < manager.allFigureZone.Length; i++)
            {
                var piece = manager.allFigureZone[i];
                if (manager.figureZoneBool[i] && piece != null && !piece.IsDestroyed && piece.move)
                    return piece;
            }
            return null;
        }
    }

    /// <summary>A held piece goes home, whoever holds it, and the queued pointer and key input is forgotten; true when a piece went home.</summary>
    public bool SendHome(Scene scene)
    {
        bool sent = LetKeysGo(scene);
        if (Cancel())
            sent = true;
        // What is still queued for the board went down before the card showed: none of it reaches the board.
        scene.Pointer.Cancel();
        scene.Keyboard.Drop();
        return sent;
    }

    /// <summary>The keys' piece goes home and their press lets go; true when the keys held one.</summary>
    public bool LetKeysGo(Scene scene)
    {
        _keys ??= scene.FindObjectOfType<Ui.KeyboardPlayer>();
        return _keys != null && _keys.LetGo();
    }

    /// <summary>Sends a held piece back to its slot without placing it; true when there was one.</summary>
    public bool Cancel()
    {
        var piece = Held;
        if (piece == null)
            return false;
        piece.CancelDrag();
        return true;
    }

    /// <summary>A held piece goes home, and every waiting piece stands at its slot's new place.</summary>
    public void Rearranged()
    {
        Cancel();
        for (int slot = 0; slot < 3; slot++)
        {
            if (manager.figureZoneBool[slot] && manager.allFigureZone[slot] is { IsDestroyed: false } piece)
                piece.Rehome();
        }
    }
}
