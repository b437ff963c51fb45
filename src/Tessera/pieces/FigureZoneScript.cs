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
        figureRow = shapes.CountRow(numberShape);
        figureColumn = shapes.CountColumn(numberShape);
        CreationElements();
    }

    private void CreationElements()
    {
        var slot = gameManager.figureZonePosition[numberFigureZone];
        Owner.Width = slot.Width;
        Owner.Height = slot.Height;

        countElements = Boards.Of(gameMode).Geometry.ElementCount(figureRow, figureColumn);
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
        var geometry = Boards.Of(gameMode).Geometry;
        var grid = autoGridGameZone.Grid;
        var shapes = gameManager.ShapesOf(gameMode);
        var piece = new PieceGrid(figureRow, figureColumn, shapes.CenterX(numberShape), shapes.CenterY(numberShape));

        var drawn = geometry.DrawnSize(grid);
        foreach (var e in allFigureElements)
        {
            e.Owner.Width = drawn.X;
            e.Owner.Height = drawn.Y;
        }

        var centres = new Vector2[countElements];
        geometry.PlaceElements(grid, Owner.Width, Owner.Height, piece, centres);
        for (int e = 0; e < countElements; e++)
            allFigureElements[e].Owner.LocalPosition = centres[e];

        var turns = new float?[countElements];
        var reversed = new bool[countElements];
        geometry.OrientElements(piece, turns, reversed);
        for (int e = 0; e < countElements; e++)
        {
            if (turns[e] is not { } turn)
                continue;
            allFigureElements[e].Owner.Turn = turn;
            if (reversed[e])
                allFigureElements[e].reversTile = true;
        }

        int removed = shapes.CountDisableElem(numberShape);
        var disabled = shapes.DisableElem(numberShape);
        for (int i = 0; i < removed && i < disabled.Length; i++)
        {
            int e = disabled[i];
            if ((uint)e < (uint)allFigureElements.Length)
                allFigureElements[e].Owner.ActiveSelf = false;
        }

        if (geometry.PiecesTurn)
            Owner.Turn = shapes.Revers(numberShape);

        boolActionTiles = new bool[countElements];
        numberActionTiles = new int[countElements];
    }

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
