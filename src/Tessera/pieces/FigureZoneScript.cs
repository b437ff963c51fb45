using System.Numerics;
using Tessera.Board;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Platform;

namespace Tessera.Pieces;

/// <summary>
/// A waiting piece: builds its elements in the board's own geometry at its start step, follows the pointer at
/// full size while dragged, and on release either occupies the cells its elements claim or returns to its slot.
/// </summary>
public sealed class FigureZoneScript : Behaviour, IStartStep, IFrameStep, IPointerHandler, IDestroyStep
{
    public const float WaitingScale = 0.7f;

    /// <summary>
    /// How far, in canvas units, the pointer must travel from its press before a release may drop the piece;
    /// a release short of it is a click and returns the piece. Canvas units keep replays independent of the window.
    /// </summary>
    public const float ClickDistance = 16f;

    /// <summary>Frames a returning piece takes to glide home, then to shake when its drop did not fit.</summary>
    public const int GlideFrames = 12;
    public const int ShakeFrames = 14;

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

    private Vector2 _pressCanvas;

    /// <summary>Where the held piece sits from the pointer: the lift, or the spot it was grabbed by at full size.</summary>
    private Vector2 _heldOffset;

    /// <summary>The scale it waits at: <see cref="WaitingScale"/>, or less for a piece that would reach past its slot.</summary>
    private float _waitingScale = WaitingScale;
    private bool _pastClick;
    private long _keysTakeFrame = long.MinValue;
    // The fit a held piece takes where the contacts leave it claiming less than the whole piece.
    private int[] _caughtCells = [];
    private bool _caught;
    private int _glideFrame = -1;
    private Vector2 _glideFrom;
    private bool _shake;

    /// <summary>All elements by element number, removed ones included.</summary>
    public IReadOnlyList<FigureTileScript> Elements => allFigureElements;

    public int CountElements => countElements;

    public void Start()
    {
        gameManager = FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("No game manager.");
        autoGridGameZone = FindObjectOfType<AutoGridGameZone>() ?? throw new InvalidOperationException("No board builder.");
        backgroundSize = gameManager.background;
        gameMode = gameManager.gameMode;
        // Made with the piece, so that setting its parts aside for a next deal allocates nothing.
        _kept ??= new KeptParts();
        mousePos = Zeroed(_kept.MousePos, 3);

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
        var kept = TakeKeptElements();
        allFigureElements = kept ?? new FigureTileScript[countElements];
        for (int i = 0; i < countElements; i++)
        {
            var element = kept != null ? Revived(kept[i]) : Scene.Clone(gameManager.figureTileTemplate, Owner);
            element.ActiveSelf = true;
            element.SetScale(1f);
            var script = element.GetBehaviour<FigureTileScript>() ?? throw new InvalidOperationException("The element template has no FigureTileScript.");
            script.numberElement = i;
            script.gameMode = gameMode;
            element.Image!.Tint = tint.WithAlpha(0);
            allFigureElements[script.numberElement] = script;
        }
        GridElements();
        _waitingScale = FittingScale(slot);
    }

    /// <summary>The scale it waits at now.</summary>
    public float WaitingScaleNow => _waitingScale;

    /// <summary>Of the slot's frame a waiting piece may fill, so its rim stays clear.</summary>
    private const float SlotFill = 0.94f;

    /// <summary>
    /// The waiting scale, smaller where the piece at that scale would reach past its slot (the five-long hexagon and
    /// jigsaw pieces): the box of its elements at full size, each turned as drawn, against the slot's frame.
    /// </summary>
    private float FittingScale(SceneObject slot)
    {
        float scale = Owner.LocalScale.X > 0f ? Owner.LocalScale.X : 1f;
        var centre = Owner.WorldPosition;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var e in allFigureElements)
        {
            var obj = e.Owner;
            if (!obj.ActiveSelf)
                continue;
            var at = (obj.WorldPosition - centre) / scale;
            float turn = (obj.Turn + Owner.Turn) * (MathF.PI / 180f);
            float c = MathF.Abs(MathF.Cos(turn)), s = MathF.Abs(MathF.Sin(turn));
            var half = new Vector2((obj.Width * c) + (obj.Height * s), (obj.Width * s) + (obj.Height * c)) / 2f;
            min = Vector2.Min(min, at - half);
            max = Vector2.Max(max, at + half);
        }
        var extent = max - min;
        if (extent.X <= 0f || extent.Y <= 0f)
            return WaitingScale;
        return MathF.Min(WaitingScale, MathF.Min(slot.Width * SlotFill / extent.X, slot.Height * SlotFill / extent.Y));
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

        // A shape has a few dozen elements at most: the scratch lives on the stack.
        Span<Vector2> centres = countElements <= MaxStackElements ? stackalloc Vector2[countElements] : new Vector2[countElements];
        geometry.PlaceElements(grid, Owner.Width, Owner.Height, piece, centres);
        for (int e = 0; e < countElements; e++)
            allFigureElements[e].Owner.LocalPosition = centres[e];

        Span<float?> turns = countElements <= MaxStackElements ? stackalloc float?[countElements] : new float?[countElements];
        Span<bool> reversed = countElements <= MaxStackElements ? stackalloc bool[countElements] : new bool[countElements];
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

        boolActionTiles = Zeroed(_kept?.Claims, countElements);
        numberActionTiles = Zeroed(_kept?.ClaimedCells, countElements);
        _caughtCells = Zeroed(_kept?.CaughtCells, countElements);
        // Sized now rather than at the first press, which then allocates nothing.
        _fitBuffer = Zeroed(_kept?.FitBuffer, countElements);
    }

    private const int MaxStackElements = 64;

    /// <summary>The kept array when it has the length, cleared as a new one would be; else a new one.</summary>
    private static T[] Zeroed<T>(T[]? kept, int length)
    {
        if (kept == null || kept.Length != length)
            return new T[length];
        Array.Clear(kept);
        return kept;
    }

    /// <summary>What a piece put away keeps for its next deal: its elements (built for one board and shape) and its arrays.</summary>
    private sealed class KeptParts
    {
        public FigureTileScript[]? Elements;
        public int Mode = -1;
        public int Shape = -1;
        public float[]? MousePos;
        public bool[]? Claims;
        public int[]? ClaimedCells;
        public int[]? CaughtCells;
        public int[]? FitBuffer;
    }

    // The one field a reset leaves alone: everything else goes back to the template's with the object (ResetTo).
    [KeptOnReset]
    private KeptParts? _kept;

    /// <summary>
    /// A retired piece (placed, re-dealt, a new board) is to be dealt again: sets its elements and arrays aside for its
    /// next start, before its object is reset to the template's (<see cref="SceneObject.ResetTo"/>), which puts every
    /// other field back as a new clone has it. Until then it keeps its last state, as a destroyed piece does.
    /// </summary>
    internal void SetAside()
    {
        var kept = _kept ??= new KeptParts();
        if (allFigureElements.Length > 0)
        {
            foreach (var e in allFigureElements)
            {
                if (ReferenceEquals(e.Owner.Parent, Owner))
                    e.Owner.DetachRetired();
            }
            kept.Elements = allFigureElements;
            kept.Mode = gameMode;
            kept.Shape = numberShape;
        }
        kept.MousePos = mousePos.Length > 0 ? mousePos : kept.MousePos;
        kept.Claims = boolActionTiles.Length > 0 ? boolActionTiles : kept.Claims;
        kept.ClaimedCells = numberActionTiles.Length > 0 ? numberActionTiles : kept.ClaimedCells;
        kept.CaughtCells = _caughtCells.Length > 0 ? _caughtCells : kept.CaughtCells;
        kept.FitBuffer = _fitBuffer.Length > 0 ? _fitBuffer : kept.FitBuffer;
    }

    /// <summary>The board and shape a retired piece has elements for; false when it has none (it was never laid out).</summary>
    internal bool HasElementsFor(out int mode, out int shape)
    {
        if (allFigureElements.Length > 0)
        {
            mode = gameMode;
            shape = numberShape;
            return true;
        }
        mode = _kept?.Mode ?? -1;
        shape = _kept?.Shape ?? -1;
        return _kept?.Elements != null;
    }

    /// <summary>The kept elements, when they were built for this board and shape.</summary>
    private FigureTileScript[]? TakeKeptElements()
    {
        if (_kept is not { Elements: { } kept } parts)
            return null;
        parts.Elements = null;
        return parts.Mode == gameMode && parts.Shape == numberShape && kept.Length == countElements ? kept : null;
    }

    /// <summary>A kept element, reset to the template (its script too) and under this piece, as a clone of the template would be.</summary>
    private SceneObject Revived(FigureTileScript element)
    {
        var template = gameManager.figureTileTemplate;
        var obj = element.Owner;
        obj.ResetTo(template);
        Scene.Revive(obj, Owner);
        return obj;
    }

    public void PointerPress()
    {
        move = true;
        gameManager.color = color;
        gameManager.TestCompleteDrop();
        gameManager.countTestTile = countFigureElements;
        _pressCanvas = Scene.ToCanvas(Scene.Pointer.Position);
        _heldOffset = HeldOffset(gameManager, Owner.LocalPosition - _pressCanvas, Owner.LocalScale.X);
        // Keys send their press one frame after they ask for it.
        _pastClick = _keysTakeFrame >= Scene.Clock.Frame - 1;
        _keysTakeFrame = long.MinValue;
        EndGlide();
        gameManager.Platform.Sound.Play(SoundCue.PickUp);
    }

    public void FrameStep()
    {
        if (!move)
        {
            Owner.LocalScale = new Vector2(_waitingScale, _waitingScale);
            StepGlide();
            // Over the other waiting pieces until it is home again.
            Owner.DrawnLast = Gliding;
            return;
        }
        Owner.DrawnLast = true;
        Owner.LocalScale = Vector2.One;
        var pointer = Scene.Pointer;
        float w = backgroundSize.Width;
        float h = backgroundSize.Height;
        mousePos[0] = pointer.Position.X * w / pointer.ViewportWidth + _heldOffset.X;
        mousePos[1] = pointer.Position.Y * h / pointer.ViewportHeight + _heldOffset.Y;
        mousePos[2] = 0f;
        Owner.LocalPosition = new Vector2(mousePos[0], mousePos[1]);
        NotePointerTravel();
        CatchNearestFit();
        ShowWouldClear();
    }

    public void PointerRelease()
    {
        // A drag cancelled while the button was still down has already gone home.
        if (!move)
            return;
        NotePointerTravel();
        if (_pastClick)
            CollisionTiles();
        else
            ReturnToSlot(refused: false);
        move = false;
    }

    /// <summary>
    /// Where a piece pressed <paramref name="fromPointer"/> away from its centre, drawn at <paramref name="scale"/>,
    /// is held from the pointer: a fifth of the background above it with the lift, else grabbed where it was
    /// pressed, so that spot of the full-size piece stays under the pointer.
    /// </summary>
    public static Vector2 HeldOffset(GameManager m, Vector2 fromPointer, float scale) =>
        m.Preferences.LiftHeldPiece ? new Vector2(0f, m.background.Height / 5f)
        : scale > 0f ? fromPointer / scale : Vector2.Zero;

    /// <summary>
    /// The keyboard takes this piece with the next press: the click distance is the pointer's alone, and a drop by
    /// key is never a click.
    /// </summary>
    public void TakeByKeys() => _keysTakeFrame = Scene.Clock.Frame;

    /// <summary>Takes a held piece back to its slot without placing it (Esc, the right button); nothing else changes.</summary>
    public void CancelDrag()
    {
        if (!move)
            return;
        ReturnToSlot(refused: false);
        move = false;
    }

    /// <summary>Its slot moved (the scene was laid out anew): a waiting piece stands there at once, without easing.</summary>
    public void Rehome()
    {
        // A piece dealt this frame takes its slot's place when it starts.
        if (move || gameManager is null)
            return;
        Owner.SetWorldPosition(gameManager.figureZonePosition[numberFigureZone].WorldPosition);
        EndGlide();
    }

    /// <summary>The piece is held and the pointer has gone far enough from its press for a release to drop.</summary>
    public bool PastClickDistance => _pastClick;

    /// <summary>The held piece claims a whole fit, through its contacts or by the catch.</summary>
    public bool Fits => move && (WholePieceClaimed() || _caught);

    /// <summary>The piece holds a caught fit that takes this cell.</summary>
    internal bool CaughtClaims(int cell)
    {
        if (!_caught)
            return false;
        for (int e = 0; e < countElements; e++)
        {
            if (_caughtCells[e] == cell)
                return true;
        }
        return false;
    }

    private void NotePointerTravel()
    {
        if (!_pastClick && Vector2.DistanceSquared(Scene.ToCanvas(Scene.Pointer.Position), _pressCanvas) >= ClickDistance * ClickDistance)
            _pastClick = true;
    }

    /// <summary>
    /// Where the contacts leave the piece short of a whole claim (the gaps between cells), the fit of the spot it is
    /// held over takes it: one fit, through the same claim table the contacts fill, and highlighted the same way.
    /// </summary>
    private void CatchNearestFit()
    {
        if (WholePieceClaimed())
        {
            ReleaseCatch();
            return;
        }
        bool found = gameManager.FitCatcher.TryFindUnder(gameManager, this, Owner.WorldPosition, CatchReach(), FitBuffer(countElements));
        if (!found)
        {
            ReleaseCatch();
            return;
        }
        var fit = _fitBuffer;
        if (_caught && SameCells(fit, _caughtCells))
        {
            HighlightCaught();
            return;
        }
        ReleaseCatch();
        Array.Copy(fit, _caughtCells, countElements);
        _caught = true;
        HighlightCaught();
    }

    private int[] _fitBuffer = [];

    private int[] FitBuffer(int length)
    {
        if (_fitBuffer.Length != length)
            _fitBuffer = _kept?.FitBuffer is { } kept && kept.Length == length ? kept : new int[length];
        return _fitBuffer;
    }

    private static bool SameCells(int[] a, int[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
                return false;
        }
        return true;
    }

    /// <summary>Half a cell step corner to corner: any point over a cell is that close to the cell's centre; beyond the board's edge nothing is caught.</summary>
    private float CatchReach()
    {
        var step = Boards.Of(gameMode).Geometry.CellStep(autoGridGameZone.Grid);
        return 0.5f * MathF.Sqrt(step.X * step.X + step.Y * step.Y);
    }

    private void HighlightCaught()
    {
        var tiles = gameManager.allTiles;
        for (int e = 0; e < countElements; e++)
        {
            int cell = _caughtCells[e];
            if ((uint)cell >= (uint)tiles.Length)
                continue;
            // Re-asserted every frame: a contact that ends on a caught cell clears its highlight.
            tiles[cell].readyOn = true;
            tiles[cell].ReadyTile();
        }
    }

    /// <summary>Lets go of a caught fit: its cells lose the highlight unless the contacts claim them.</summary>
    private void ReleaseCatch()
    {
        if (!_caught)
            return;
        _caught = false;
        var tiles = gameManager.allTiles;
        bool claimed = WholePieceClaimed();
        for (int e = 0; e < countElements; e++)
        {
            int cell = _caughtCells[e];
            if ((uint)cell < (uint)tiles.Length && !(claimed && ClaimedByContact(cell)))
                tiles[cell].readyOn = false;
        }
        ExitReady();
    }

    /// <summary>One of the piece's elements claims this cell by contact (the whole piece being claimed is the caller's test).</summary>
    private bool ClaimedByContact(int cell)
    {
        for (int e = 0; e < countElements; e++)
        {
            if (boolActionTiles[e] && numberActionTiles[e] == cell)
                return true;
        }
        return false;
    }

    private void ShowWouldClear()
    {
        var glow = gameManager.WouldClear;
        bool claimed = WholePieceClaimed();
        if (!claimed && !_caught)
        {
            glow.Clear(gameManager);
            return;
        }
        int n = 0;
        var cells = FitBuffer(countElements);
        for (int e = 0; e < countElements; e++)
        {
            if (_caught && !claimed)
            {
                if (_caughtCells[e] >= 0)
                    cells[n++] = _caughtCells[e];
            }
            else if (boolActionTiles[e])
            {
                cells[n++] = numberActionTiles[e];
            }
        }
        glow.Show(gameManager, cells.AsSpan(0, n));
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
        // A piece caught between cells drops through the same claim table the contacts fill.
        if (!WholePieceClaimed() && _caught)
        {
            for (int e = 0; e < countElements; e++)
            {
                boolActionTiles[e] = _caughtCells[e] >= 0;
                if (_caughtCells[e] >= 0)
                    numberActionTiles[e] = _caughtCells[e];
            }
        }
        _caught = false;
        gameManager.WouldClear.Clear(gameManager);
        if (WholePieceClaimed())
        {
            var tiles = gameManager.allTiles;
            for (int e = 0; e < countElements; e++)
            {
                if (boolActionTiles[e])
                    tiles[numberActionTiles[e]].ActionTile();
            }
            gameManager.RetireFigureZone(this);
            gameManager.figureZoneBool[numberFigureZone] = false;
            gameManager.Tally.PiecePlaced(gameManager.gameMode);
            gameManager.Platform.Sound.Play(SoundCue.Drop);
            gameManager.TestFigureZone();
        }
        else
        {
            ReturnToSlot(refused: true);
        }
    }

    /// <summary>
    /// Puts the piece at its slot at once, as the rules want, and lets only the drawing glide there from where it
    /// was let go; a drop that did not fit ends with a short shake.
    /// </summary>
    private void ReturnToSlot(bool refused)
    {
        var from = Owner.WorldPosition;
        ReleaseCatch();
        gameManager.WouldClear.Clear(gameManager);
        Owner.SetWorldPosition(gameManager.figureZonePosition[numberFigureZone].WorldPosition);
        _glideFrom = from - Owner.WorldPosition;
        _glideFrame = 0;
        _shake = refused;
        Owner.DrawOffset = _glideFrom;
        if (refused)
            gameManager.Platform.Sound.Play(SoundCue.Refused);
    }

    private void StepGlide()
    {
        if (_glideFrame < 0)
            return;
        _glideFrame++;
        if (_glideFrame <= GlideFrames)
        {
            float u = 1f - _glideFrame / (float)GlideFrames;
            // Ease out: fast at first, settling into the slot.
            Owner.DrawOffset = _glideFrom * (u * u * u);
            return;
        }
        int shakeFrame = _glideFrame - GlideFrames;
        if (_shake && shakeFrame <= ShakeFrames && !gameManager.Preferences.ReducedMotion)
        {
            float fade = 1f - shakeFrame / (float)ShakeFrames;
            Owner.DrawOffset = new Vector2(9f * fade * MathF.Sin(shakeFrame * (MathF.PI / 2.5f)), 0f);
            return;
        }
        EndGlide();
    }

    private void EndGlide()
    {
        _glideFrame = -1;
        Owner.DrawOffset = Vector2.Zero;
    }

    /// <summary>The drawing is still easing home after a return.</summary>
    public bool Gliding => _glideFrame >= 0;

    /// <summary>
    /// A piece taken away (a re-deal) leaves no highlighted cell behind: held, or let go in that frame, whose claims
    /// the next contact pass would have ended, but a piece taken away first never hears that pass.
    /// </summary>
    public void OnDestroyed()
    {
        // A piece taken away before its start step never reached input or the board: it holds nothing to let go.
        if (gameManager is null)
            return;
        bool held = move;
        if (held)
        {
            ReleaseCatch();
            move = false;
            gameManager.WouldClear.Clear(gameManager);
        }
        bool claimed = false;
        var tiles = gameManager.allTiles;
        for (int e = 0; e < countElements && e < boolActionTiles.Length; e++)
        {
            if (!boolActionTiles[e])
                continue;
            claimed = true;
            if ((uint)numberActionTiles[e] < (uint)tiles.Length)
                tiles[numberActionTiles[e]].readyOn = false;
            boolActionTiles[e] = false;
        }
        if (held || claimed)
            ExitReady();
    }

    /// <summary>Plays the vanishing animation on every element, removed ones included.</summary>
    public void OffFigureTiles()
    {
        for (int e = 0; e < countElements; e++)
            allFigureElements[e].Owner.Animator?.SetTrigger("OffFigureTile");
    }
}
