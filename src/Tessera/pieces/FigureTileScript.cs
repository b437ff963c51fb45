using System.Numerics;
using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Pieces;

/// <summary>One element of a piece: claims the free board cell of its own orientation that it lies over.</summary>
public sealed class FigureTileScript : Behaviour, IStartStep, IFrameStep, IContactHandler
{
    /// <summary>Contact layer of piece elements; board cells use another.</summary>
    public const int ElementLayer = 2;

    public int numberElement;
    public int gameMode;
    public bool reversTile;
    private FigureZoneScript figureZoneScript = null!;
    private GameManager gameManager = null!;

    /// <summary>The bold outline shown over the element while its piece is held; hidden in the template.</summary>
    public SceneObject outline = null!;

    /// <summary>Outline picture per mode.</summary>
    public Picture[] outlineSprite = [];

    private bool _lifted;

    public void Start()
    {
        gameManager = FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("No game manager.");
        figureZoneScript = Owner.Parent?.GetBehaviour<FigureZoneScript>() ?? throw new InvalidOperationException("An element outside a piece.");
        Owner.Image!.Picture = gameManager.actionTileSprite[gameMode];
        var offsetY = Board.Boards.Of(gameMode).Contact.OffsetYFor(Owner.Width);
        if (offsetY != 0f && Owner.Contact != null)
            Owner.Contact.Offset = new Vector2(0f, offsetY);
        if (outline != null && (uint)gameMode < (uint)outlineSprite.Length)
            outline.Image!.Picture = outlineSprite[gameMode];
    }

    public void FrameStep()
    {
        var contact = Owner.Contact;
        if (contact == null)
            return;
        var tiles = gameManager.allTiles;
        contact.Radius = figureZoneScript.move && tiles.Length > 0 ? 0.145f * tiles[0].Owner.Width : 0f;
        ShowLifted(figureZoneScript.move);
    }

    /// <summary>A held piece is see-through and outlined, so the cells it claims read through and beside it.</summary>
    private void ShowLifted(bool lifted)
    {
        if (lifted == _lifted)
            return;
        _lifted = lifted;
        if (outline != null)
            outline.ActiveSelf = lifted;
        var animator = Owner.Animator;
        // Settling never cuts short the vanishing of a piece taken away while held.
        if (animator != null && (lifted || animator.Current?.Name == "Lift"))
            animator.SetTrigger(lifted ? "Lift" : "Settle");
    }

    public void ContactStay(ContactCircle other)
    {
        var tile = other.Owner.GetBehaviour<Board.TileScript>();
        if (tile == null || tile.IsDestroyed)
            return;
        if (tile.isActiveTile)
            return;
        if (reversTile != tile.reversTile)
            return;
        // An element over two cells claims the last one reported: the cell it leaves goes back to free, or it
        // would stay highlighted with no claim on it, and for good once the piece is placed.
        if (figureZoneScript.boolActionTiles[numberElement] && figureZoneScript.numberActionTiles[numberElement] != tile.numberTile)
        {
            var tiles = gameManager.allTiles;
            int left = figureZoneScript.numberActionTiles[numberElement];
            if ((uint)left < (uint)tiles.Length)
            {
                tiles[left].readyOn = false;
                tiles[left].ReadyTile();
            }
        }
        figureZoneScript.boolActionTiles[numberElement] = true;
        figureZoneScript.numberActionTiles[numberElement] = tile.numberTile;
        figureZoneScript.EnterReady();
    }

    public void ContactExit(ContactCircle other)
    {
        var tile = other.Owner.GetBehaviour<Board.TileScript>();
        if (tile == null)
            return;
        figureZoneScript.boolActionTiles[numberElement] = false;
        tile.readyOn = false;
        figureZoneScript.ExitReady();
    }
}
