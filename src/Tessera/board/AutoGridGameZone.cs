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
        float w = Owner.Width;
        float h = Owner.Height;
        int n = sizeGameZone;
        var tiles = gameManager.allTiles;

        switch (gameMode)
        {
            case BoardModes.Block:
                sizeElement = w / n;
                ratioX = sizeElement / 24f;
                ratioY = sizeElement / 24f;
                sizeElementX = sizeElement * 0.9f;
                sizeElementY = sizeElementX;
                offsetX = (w - n * sizeElementX - (n - 1) * ratioY) * 0.5f;
                offsetY = (h - n * sizeElementX - (n - 1) * ratioY) * 0.5f;
                break;
            case BoardModes.Hex:
                sizeElement = w * 0.125f * 8.1f / (2 * n - 1);
                ratioX = 0.95f;
                ratioY = 0.82f;
                sizeElementX = sizeElement * ratioX;
                sizeElementY = sizeElement * ratioY;
                offsetX = (w - (2 * n - 1) * sizeElementX) * 0.5f;
                offsetY = (h - (2 * n - 1) * sizeElementY) * 0.5f;
                break;
            case BoardModes.Triangle:
                sizeElement = w / n * 0.9f;
                ratioX = 1.05f;
                ratioY = 0.57f;
                sizeElementX = sizeElement * ratioX;
                sizeElementY = sizeElement * ratioY;
                offsetX = sizeElement / -5f;
                offsetY = (h - (n + 5) * sizeElementY) / 3f;
                break;
            case BoardModes.Shape:
                sizeElement = w / n * 1.25f;
                ratioX = 0.73f;
                ratioY = 0.73f;
                sizeElementX = sizeElement * ratioX;
                sizeElementY = sizeElement * ratioY;
                offsetX = (w - n * sizeElementX) / 20f;
                offsetY = (h - n * sizeElementY) / 20f;
                break;
            default:
                sizeElement = w / n * 1.1f;
                ratioX = 0.85f;
                ratioY = 0.52f;
                sizeElementX = sizeElement * ratioX;
                sizeElementY = sizeElement * ratioY;
                offsetX = (w - n * sizeElementX) * 0.5f;
                offsetY = (h - (2 * n - 1) * sizeElementY) * 0.5f;
                break;
        }

        // Drawn size: Block cells are the step without the gap; the other pictures fill a square of the base size.
        float cellW = gameMode == BoardModes.Block ? sizeElementX : sizeElement;
        float cellH = gameMode == BoardModes.Block ? sizeElementY : sizeElement;
        foreach (var tile in tiles)
        {
            tile.Owner.Width = cellW;
            tile.Owner.Height = cellH;
        }

        var board = Boards.Of(gameMode);
        int index = 0;
        for (int r = 0; r < board.RowCount; r++)
        {
            int length = board.RowLength(r);
            for (int k = 0; k < length; k++)
            {
                var tile = tiles[index++];
                tile.Owner.LocalPosition = CellCentre(r, k);
                Orient(tile, r, k);
            }
        }

        foreach (var tile in tiles)
            SizeContact(tile, cellW);

        StartSequence(StartCreationFigureZone());
    }

    private Vector2 CellCentre(int r, int c)
    {
        float sx = sizeElementX;
        float sy = sizeElementY;
        switch (gameMode)
        {
            case BoardModes.Block:
                float g = ratioX;
                return new Vector2(offsetX + sx * c + 0.5f * sx + g * c, -(offsetY + sy * r + 0.5f * sy + g * r));
            case BoardModes.Hex:
                float hexShift = r <= 5 ? (6 - r) * 0.5f : (r - 4) * 0.5f;
                return new Vector2(offsetX + sx * c + sx * hexShift, -(offsetY + 0.5f * sy + sy * r));
            case BoardModes.Triangle:
            case BoardModes.Shape:
                return new Vector2(offsetX + sx * (c + 1), -(offsetY + sy * (r + 1)));
            default:
                float rhombShift = r <= 8 ? (9 - r) * 0.5f : (r - 7) * 0.5f;
                return new Vector2(offsetX + sx * c + sx * rhombShift, -(offsetY + 0.5f * sy + sy * r));
        }
    }

    private void Orient(TileScript tile, int r, int c)
    {
        switch (gameMode)
        {
            case BoardModes.Triangle:
                bool odd = (r + c) % 2 == 1;
                tile.reversTile = odd;
                tile.Owner.Turn = odd ? 90f : 270f;
                break;
            case BoardModes.Shape:
                bool turned = tile.numberTile % 2 == 1;
                tile.reversTile = turned;
                tile.Owner.Turn = turned ? 90f : 0f;
                break;
        }
    }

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
            var animator = gameManager.allTiles[i].Owner.Animator;
            if (animator != null)
                animator.Enabled = false;
        }
        if (gameManager.loadGame)
            gameManager.LoadGame();
        if (gameManager.loadGame)
            gameManager.LoadFigureBlock();
        else
            gameManager.CreationFigureBlock();
    }
}
