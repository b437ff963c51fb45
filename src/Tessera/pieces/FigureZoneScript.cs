using System.Numerics;
using Tessera.Board;
using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Pieces;

/// <summary>
/// A waiting piece: builds its elements in the board's own geometry at its start step, follows the pointer at
/// full size while dragged, and on release either occupies the cells its elements claim or returns to its slot.
/// </summary>
public sealed class FigureZoneScript : Behaviour, IStartStep, IFrameStep, IPointerHandler, IDestroyStep
{
    public const float WaitingScale = 0.7f;

    public int numberFigureZone;
    public int numberShape;
    private int figureRow;
    private int figureColumn;
    public int countFigureElements;
    public int color;
    public int gameMode;
    public bool move;
    private FigureTileScript[] allFigureElements = [];
    private int countElements;
    private GameManager gameManager = null!;
    private AutoGridGameZone autoGridGameZone = null!;
    private float sizeElement;
    private float offsetX;
    private float offsetY;
    private float ratioX;
    private float ratioY;
    private float sizeElementX;
    private float sizeElementY;
    public float[] mousePos = [];
    private SceneObject backgroundSize = null!;
    public bool[] boolActionTiles = [];
    public int[] numberActionTiles = [];

    /// <summary>All elements by element number, removed ones included.</summary>
    public IReadOnlyList<FigureTileScript> Elements => allFigureElements;

    public int CountElements => countElements;

    public void Start()
    {
        gameManager = FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("No game manager.");
        autoGridGameZone = FindObjectOfType<AutoGridGameZone>() ?? throw new InvalidOperationException("No board builder.");
        backgroundSize = gameManager.background;
        gameMode = gameManager.gameMode;
        mousePos = new float[3];

        var shapes = gameManager.ShapesOf(gameMode);
        if (gameMode == BoardModes.Rhombus)
        {
            figureRow = gameManager.RhombusShapesList[numberShape].sizeRhombus;
            figureColumn = 0;
        }
        else
        {
            figureRow = shapes.CountRow(numberShape);
            figureColumn = shapes.CountColumn(numberShape);
        }
        CreationElements();
    }

    private void CreationElements()
    {
        var slot = gameManager.figureZonePosition[numberFigureZone];
        Owner.Width = slot.Width;
        Owner.Height = slot.Height;

        int r = figureRow;
        int k = figureColumn;
        countElements = gameMode switch
        {
            BoardModes.Hex => r * k + r * (r - 1) / 2,
            BoardModes.Rhombus => r * r,
            _ => r * k,
        };
        countFigureElements = countElements - gameManager.ShapesOf(gameMode).CountDisableElem(numberShape);

        var tint = gameManager.tileColor[color];
        allFigureElements = new FigureTileScript[countElements];
        for (int i = 0; i < countElements; i++)
        {
            var element = Scene.Clone(gameManager.figureTileTemplate, Owner);
            element.ActiveSelf = true;
            element.SetScale(1f);
            var script = element.GetBehaviour<FigureTileScript>() ?? throw new InvalidOperationException("The element template has no FigureTileScript.");
            script.numberElement = i;
            script.gameMode = gameMode;
            element.Image!.Tint = tint.WithAlpha(0);
            allFigureElements[script.numberElement] = script;
        }
        GridElements();
    }

    private void GridElements()
    {
        sizeElement = autoGridGameZone.sizeElement;
        ratioX = autoGridGameZone.ratioX;
        ratioY = autoGridGameZone.ratioY;
        sizeElementX = autoGridGameZone.sizeElementX;
        sizeElementY = autoGridGameZone.sizeElementY;

        float w = Owner.Width;
        float h = Owner.Height;
        float sX = sizeElementX;
        float sY = sizeElementY;
        float gX = ratioX;
        float gY = ratioY;
        int r = figureRow;
        int k = figureColumn;
        var shapes = gameManager.ShapesOf(gameMode);

        switch (gameMode)
        {
            case BoardModes.Block:
                offsetX = (w - sX * k - gX * (k - 1)) / 2f;
                offsetY = (h - sX * r - gY * (r - 1)) / 2f;
                break;
            case BoardModes.Hex:
                offsetX = (w - sX * shapes.CenterX(numberShape)) / 2f;
                offsetY = (h - sY * r) / 2f;
                break;
            default:
                offsetX = (w - sX * shapes.CenterX(numberShape)) / 2f;
                offsetY = (h - sY * shapes.CenterY(numberShape)) / 2f;
                break;
        }

        float elementW = gameMode == BoardModes.Block ? sX : sizeElement;
        float elementH = gameMode == BoardModes.Block ? sY : sizeElement;
        foreach (var e in allFigureElements)
        {
            e.Owner.Width = elementW;
            e.Owner.Height = elementH;
        }

        int number = 0;
        switch (gameMode)
        {
            case BoardModes.Block:
                for (int i = 0; i < r; i++)
                    for (int j = 0; j < k; j++)
                        Place(number++, offsetX + sX * j + sX / 2f + gX * j, -sY * i - sY / 2f - gY * i - offsetY);
                break;
            case BoardModes.Hex:
                for (int i = 0; i < r; i++)
                    for (int m = 0; m < k + i; m++)
                        Place(number++, offsetX + sX * m + sX * (k - i) / 2f, -sY / 2f - sY * i - offsetY);
                break;
            case BoardModes.Triangle:
            case BoardModes.Shape:
                for (int i = 0; i < r; i++)
                    for (int j = 0; j < k; j++)
                        Place(number++, offsetX + sX + sX * j, -sY - sY * i - offsetY);
                break;
            default:
                for (int i = 0; i <= 2 * r - 2; i++)
                {
                    int length = i < r ? i + 1 : 2 * r - 1 - i;
                    int shift = i < r ? r - i : i - r + 2;
                    for (int m = 0; m < length; m++)
                        Place(number++, offsetX + sX * m + sX * shift / 2f, -sY / 2f - sY * i - offsetY);
                }
                break;
        }

        if (gameMode == BoardModes.Triangle)
        {
            bool toggle = false;
            for (int i = 0; i < r; i++)
            {
                for (int j = 0; j < k; j++)
                {
                    var e = allFigureElements[i * k + j];
                    if (toggle)
                    {
                        e.Owner.Turn = 90f;
                        e.reversTile = true;
                        toggle = false;
                    }
                    else
                    {
                        e.Owner.Turn = 270f;
                        toggle = true;
                    }
                }
                toggle = !toggle;
            }
        }
        else if (gameMode == BoardModes.Shape)
        {
            bool toggle = false;
            foreach (var e in allFigureElements)
            {
                if (toggle)
                {
                    e.Owner.Turn = 90f;
                    e.reversTile = true;
                    toggle = false;
                }
                else
                {
                    toggle = true;
                }
            }
        }

        int removed = shapes.CountDisableElem(numberShape);
        var disabled = shapes.DisableElem(numberShape);
        for (int i = 0; i < removed && i < disabled.Length; i++)
        {
            int e = disabled[i];
            if ((uint)e < (uint)allFigureElements.Length)
                allFigureElements[e].Owner.ActiveSelf = false;
        }

        if (gameMode is BoardModes.Block or BoardModes.Hex or BoardModes.Rhombus)
            Owner.Turn = shapes.Revers(numberShape);

        boolActionTiles = new bool[countElements];
        numberActionTiles = new int[countElements];
    }

    private void Place(int number, float x, float y) => allFigureElements[number].Owner.LocalPosition = new Vector2(x, y);

    public void PointerPress()
    {
        move = true;
        gameManager.color = color;
        gameManager.countTestTile = countFigureElements;
    }

    public void FrameStep()
    {
        if (!move)
        {
            Owner.LocalScale = new Vector2(WaitingScale, WaitingScale);
            return;
        }
        Owner.LocalScale = Vector2.One;
        var pointer = Scene.Pointer;
        float w = backgroundSize.Width;
        float h = backgroundSize.Height;
        mousePos[0] = pointer.Position.X * w / pointer.ViewportWidth;
        mousePos[1] = pointer.Position.Y * h / pointer.ViewportHeight + h / 5f;
        mousePos[2] = 0f;
        Owner.LocalPosition = new Vector2(mousePos[0], mousePos[1]);
    }

    public void PointerRelease()
    {
        CollisionTiles();
        move = false;
    }

    /// <summary>Called by an element over a free cell of its own orientation: highlights the cells once the whole piece fits.</summary>
    public void EnterReady()
    {
        if (!WholePieceClaimed())
            return;
        var tiles = gameManager.allTiles;
        for (int e = 0; e < countElements; e++)
        {
            if (!boolActionTiles[e])
                continue;
            var tile = tiles[numberActionTiles[e]];
            tile.readyOn = true;
            tile.ReadyTile();
        }
    }

    /// <summary>Every remaining element holds a claim; removed elements never claim.</summary>
    private bool WholePieceClaimed()
    {
        int claims = 0;
        for (int e = 0; e < countElements; e++)
        {
            if (boolActionTiles[e])
                claims++;
        }
        return claims == countFigureElements;
    }

    /// <summary>Repaints every cell after an element left one.</summary>
    public void ExitReady()
    {
        var tiles = gameManager.allTiles;
        int count = autoGridGameZone.countTile;
        for (int i = 0; i < count && i < tiles.Length; i++)
            tiles[i].ReadyTile();
    }

    private void CollisionTiles()
    {
        if (WholePieceClaimed())
        {
            var tiles = gameManager.allTiles;
            for (int e = 0; e < countElements; e++)
            {
                if (boolActionTiles[e])
                    tiles[numberActionTiles[e]].ActionTile();
            }
            Scene.Destroy(Owner);
            gameManager.figureZoneBool[numberFigureZone] = false;
            gameManager.TestFigureZone();
        }
        else
        {
            Owner.SetWorldPosition(gameManager.figureZonePosition[numberFigureZone].WorldPosition);
        }
    }

    /// <summary>A piece taken away while held (a re-deal) leaves no highlighted cell behind.</summary>
    public void OnDestroyed()
    {
        if (!move)
            return;
        move = false;
        var tiles = gameManager.allTiles;
        for (int e = 0; e < countElements; e++)
        {
            if (boolActionTiles[e] && (uint)numberActionTiles[e] < (uint)tiles.Length)
                tiles[numberActionTiles[e]].readyOn = false;
            boolActionTiles[e] = false;
        }
        ExitReady();
    }

    /// <summary>Plays the vanishing animation on every element, removed ones included.</summary>
    public void OffFigureTiles()
    {
        for (int e = 0; e < countElements; e++)
            allFigureElements[e].Owner.Animator?.SetTrigger("OffFigureTile");
    }
}
