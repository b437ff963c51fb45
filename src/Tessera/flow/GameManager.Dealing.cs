using Tessera.Board;
using Tessera.Engine;
using Tessera.Pieces;

namespace Tessera.Flow;

public sealed partial class GameManager
{
    /// <summary>Shapes dealt per mode (read from the board table); entries beyond these counts are never dealt.</summary>
    public static readonly int[] ShapeCount = [.. Enumerable.Range(0, BoardModes.Count).Select(mode => Boards.Of(mode).ShapeCount)];

    public const int ColorCount = 6;

    private int ShapeCountOf(int mode) => (uint)mode < (uint)ShapeCount.Length ? ShapeCount[mode] : 0;

    /// <summary>Makes the waiting piece of a slot from the slot's shape and lists it there.</summary>
    internal FigureZoneScript CreateFigureZone(int slot, int colorNumber)
    {
        var zone = BuildFigureZone(slot, numberShape[slot], colorNumber);
        allFigureZone[slot] = zone;
        countFigureZone++;
        return zone;
    }

    /// <summary>A piece of a shape and colour waiting at a slot, made as a deal makes it, but not listed in the slot.</summary>
    internal FigureZoneScript BuildFigureZone(int slot, int shape, int colorNumber)
    {
        var piece = PiecePool.TakeOrClone(Scene, gameMode, shape, background);
        piece.ActiveSelf = true;
        piece.SetScale(1f);
        piece.SetWorldPosition(figureZonePosition[slot].WorldPosition);
        var zone = piece.GetBehaviour<FigureZoneScript>() ?? throw new InvalidOperationException("The piece template has no FigureZoneScript.");
        zone.numberFigureZone = slot;
        zone.numberShape = shape;
        zone.color = colorNumber;
        if (piece.Touch != null)
            piece.Touch.Radius = 1.2f * piece.Width;
        return zone;
    }

    /// <summary>Where the board's cells are, for every placement finder of the game.</summary>
    internal CellCentres Cells { get; } = new();

    private PiecePool? _piecePool;

    /// <summary>Pieces taken out of play, kept for the next deals of their shape.</summary>
    internal PiecePool PiecePool => _piecePool ??= new PiecePool(figureZoneTemplate);

    /// <summary>Takes a piece out of play at the end of the frame, as destroying it would, keeping it for a later deal.</summary>
    internal void RetireFigureZone(FigureZoneScript piece) => PiecePool.Retire(piece);

    /// <summary>Deals three new pieces when every slot is empty, and saves in every case.</summary>
    public void CreationFigureBlock()
    {
        // The finders' shared cell grid is made with the deal, not at the first look for a fit after it.
        Cells.Place(allTiles);
        if (countFigureZone == 0)
        {
            var random = _platform.Random;
            int n = ShapeCountOf(gameMode);
            // The slot arrays are refilled in place: nothing keeps the old ones, so a deal allocates nothing.
            Array.Clear(numberShape);
            Dealer.DrawShapes(random, n, numberShape);
            Span<int> colors = stackalloc int[Dealer.Slots];
            Dealer.DrawColors(random, ColorCount, colors);

            Array.Clear(allFigureZone);
            Array.Clear(figureZoneBool);
            for (int slot = 0; slot < 3; slot++)
            {
                CreateFigureZone(slot, colors[slot]);
                figureZoneBool[slot] = true;
            }
        }
        SaveGame();
    }

    /// <summary>Restores the current mode's waiting pieces from the record, then clears any full lines it left.</summary>
    public void LoadFigureBlock()
    {
        countFigureZone = 0;
        Array.Clear(numberShape);
        Array.Clear(allFigureZone);
        Array.Clear(figureZoneBool);

        var shapes = sv.SlotShapeOf(gameMode);
        var active = sv.SlotActiveOf(gameMode);
        var colors = sv.SlotColorOf(gameMode);
        int n = ShapeCountOf(gameMode);
        for (int slot = 0; slot < 3; slot++)
        {
            numberShape[slot] = shapes[slot];
            // A shape number outside the mode's list only comes from a damaged store: that slot stays empty.
            figureZoneBool[slot] = active[slot] && (uint)shapes[slot] < (uint)n;
        }
        for (int slot = 0; slot < 3; slot++)
        {
            if (figureZoneBool[slot])
                CreateFigureZone(slot, (uint)colors[slot] < ColorCount ? colors[slot] : 0);
        }

        TestElements();
        loadGame = false;
        if (countFigureZone == 0)
            CreationFigureBlock();
    }

    /// <summary>Recounts the waiting pieces and deals when none is left.</summary>
    public void TestFigureZone()
    {
        countFigureZone = 0;
        foreach (var held in figureZoneBool)
        {
            if (held)
                countFigureZone++;
        }
        if (countFigureZone <= 0)
            CreationFigureBlock();
    }

    /// <summary>
    /// The re-deal button: spends one of the mode's re-deals, or asks for the rewarded video when none is left.
    /// Refused while a new game or a switch holds the lock, like the other two controls: pieces dealt after the
    /// teardown would be laid out for the old board and outlive it.
    /// </summary>
    public void NewFigureZone()
    {
        if (closeBools[0])
            return;
        if (newGameZoneInt[gameMode] <= 0)
        {
            ShowRewardAD();
            return;
        }
        newGameZoneInt[gameMode]--;
        newFigureZoneButton.Animator?.SetTrigger("Enter");
        StartSequence(NewFigureZoneAnim());
    }

    /// <summary>A re-deal has been asked for and its pieces are not dealt yet.</summary>
    public bool RedealPending => _redeals?.Pending == true;

    private Redeals? _redeals;

    /// <summary>Waits 0.15 s, takes the waiting pieces away and deals three new ones.</summary>
    public IEnumerator<Wait> NewFigureZoneAnim() => (_redeals ??= new Redeals(this)).Start();
}
