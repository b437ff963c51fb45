using System.Numerics;
using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Board;

/// <summary>
/// The board builder on the board container: creates the cells of the current mode, has their lines assigned,
/// lays them out, sizes their contact circles, and 0.4 s later has the board restored or pieces dealt.
/// </summary>
public sealed class AutoGridGameZone : Behaviour
{
    /// <summary>Contact layer of board cells; piece elements use another.</summary>
    public const int CellLayer = 1;

    public int countTile;
    public float sizeElement;
    public float offsetX;
    public float offsetY;
    public float ratioX;
    public float ratioY;
    public float sizeElementX;
    public float sizeElementY;
    private int gameMode;
    private int sizeGameZone;
    private GameManager gameManager = null!;

    public void CreationTiles()
    {
        gameManager = FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("No game manager.");
        gameMode = gameManager.gameMode;

        var board = Boards.Of(gameMode);
        sizeGameZone = board.Size;
        countTile = board.CellCount;

        var container = Owner;
        for (int i = 0; i < countTile; i++)
        {
            var cell = Scene.Clone(gameManager.tileTemplate, container);
            cell.ActiveSelf = true;
            cell.LocalScale = Vector2.One;
            var tile = cell.GetBehaviour<TileScript>() ?? throw new InvalidOperationException("The cell template has no TileScript.");
            tile.numberTile = i;
            cell.Image!.Picture = gameManager.tileSprite[gameMode];
            tile.actionTile.Image!.Picture = gameManager.actionTileSprite[gameMode];
            cell.Image.Tint = TileScript.freeTileColor;
        }

        gameManager.sizeGameZone = sizeGameZone;
        gameManager.FillingElements();
    }

    public void GridTiles()
    {
        var board = Boards.Of(gameMode);
        var geometry = board.Geometry;
        var grid = geometry.Measure(Owner.Width, Owner.Height, sizeGameZone);
        sizeElement = grid.SizeElement;
        ratioX = grid.RatioX;
        ratioY = grid.RatioY;
        sizeElementX = grid.SizeElementX;
        sizeElementY = grid.SizeElementY;
        offsetX = grid.OffsetX;
        offsetY = grid.OffsetY;
        var tiles = gameManager.allTiles;

        var drawn = geometry.DrawnSize(grid);
        foreach (var tile in tiles)
        {
            tile.Owner.Width = drawn.X;
            tile.Owner.Height = drawn.Y;
        }

        int index = 0;
        for (int r = 0; r < board.RowCount; r++)
        {
            int length = board.RowLength(r);
            for (int k = 0; k < length; k++)
            {
                var tile = tiles[index++];
                tile.Owner.LocalPosition = geometry.CellCentre(grid, sizeGameZone, r, k);
                if (geometry.CellTurn(tile.numberTile, r, k, out bool reversed) is { } turn)
                {
                    tile.reversTile = reversed;
                    tile.Owner.Turn = turn;
                }
            }
        }

        foreach (var tile in tiles)
            SizeContact(tile, drawn.X);

        StartSequence(StartCreationFigureZone());
    }

    /// <summary>The measures of the board as laid out, for the pieces dealt on it.</summary>
    public CellGrid Grid => new(sizeElement, ratioX, ratioY, sizeElementX, sizeElementY, offsetX, offsetY);

    private void SizeContact(TileScript tile, float w)
    {
        var contact = tile.Owner.Contact ?? tile.Owner.AddContact(0f, CellLayer);
        var facts = Boards.Of(gameMode).Contact;
        contact.Radius = facts.RadiusFor(w);
        contact.Offset = new Vector2(0f, facts.OffsetYFor(w));
    }

    private IEnumerator<Wait> StartCreationFigureZone()
    {
        yield return Wait.Seconds(0.4f);
        for (int i = 0; i < countTile; i++)
        {
            var cell = gameManager.allTiles[i].Owner;
            if (cell.Animator != null)
                cell.Animator.Enabled = false;
            // Sequences run before animators in a frame, so the appear clip's last frame never ran: its end is set here.
            cell.LocalScale = Vector2.One;
        }
        if (gameManager.loadGame)
            gameManager.LoadGame();
        if (gameManager.loadGame)
            gameManager.LoadFigureBlock();
        else
            gameManager.CreationFigureBlock();
    }
}
