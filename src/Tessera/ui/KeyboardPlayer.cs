using System.Numerics;
using Tessera.Board;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Pieces;

namespace Tessera.Ui;

/// <summary>
/// Play by keyboard through the pointer's own path. 1, 2, 3 (or Tab) pick a waiting piece and lift it onto the
/// board as a press and a move of the pointer would; the arrows move it one cell of the board's lattice; Enter or
/// Space drops it with the pointer's release; Escape puts it back. N, R, W and L click the new-game button, the
/// re-deal button, the wheel and the cup through their own press path, so every lock and rule holds for keys too.
/// While the consent or rate panel shows, Enter or Space and Escape answer it.
/// </summary>
public sealed class KeyboardPlayer : Behaviour, IKeyHandler, IFrameStep
{
    private readonly PlacementFinder _finder = new();
    private GameManager? _manager;
    private AutoGridGameZone? _board;
    private SceneObject? _wheel;
    private FigureZoneScript? _held;
    private int _slot = -1;
    private int _cell = -1;
    private bool _turned;
    private Vector2 _anchorOffset;
    private Vector2 _line;
    private bool _lifted;
    private int _pickAfter = -1;

    /// <summary>The ring that marks the keyboard's spot; set by the scene's builder.</summary>
    public SceneObject? focus;

    /// <summary>The piece the keyboard holds, or null.</summary>
    public FigureZoneScript? Held => _held;

    /// <summary>The cell under the held piece's first element, or -1.</summary>
    public int Cell => _cell;

    public void KeyDown(GameKey key)
    {
        _manager ??= FindObjectOfType<GameManager>();
        var m = _manager;
        if (m == null || AnswerPanel(m, key))
            return;
        if (!m.GameStarted)
            return;
        switch (key)
        {
            case GameKey.D1:
            case GameKey.D2:
            case GameKey.D3:
                Pick(m, key - GameKey.D1);
                break;
            case GameKey.Tab:
                PickNext(m, 1);
                break;
            case GameKey.Q:
                PickNext(m, -1);
                break;
            case GameKey.Left:
                Move(m, new Vector2(-1f, 0f));
                break;
            case GameKey.Right:
                Move(m, new Vector2(1f, 0f));
                break;
            case GameKey.Up:
                Move(m, new Vector2(0f, 1f));
                break;
            case GameKey.Down:
                Move(m, new Vector2(0f, -1f));
                break;
            case GameKey.Enter:
            case GameKey.Space:
                Drop();
                break;
            case GameKey.Escape:
                // A piece the mouse holds goes home too; so does the right button, which comes in as Escape.
                if (_held != null)
                    PutBack();
                else
                    m.CancelDrag();
                break;
            case GameKey.N:
                // A game with points asks first; the button itself does not.
                if (_held == null && _pickAfter < 0)
                    m.NewGameKey();
                break;
            case GameKey.R:
                ClickButton(m.newFigureZoneButton);
                break;
            case GameKey.W:
                _wheel ??= FindObjectOfType<GameModeScript>()?.Owner;
                if (_wheel != null)
                    ClickButton(_wheel);
                break;
            case GameKey.L:
                ClickButton(m.cup);
                break;
        }
    }

    public void FrameStep()
    {
        if (_pickAfter >= 0 && _manager != null && !Scene.Pointer.IsDown)
        {
            int slot = _pickAfter;
            _pickAfter = -1;
            Pick(_manager, slot);
        }
        // The piece may have gone (placed, re-dealt, a new game) or been taken over by the mouse.
        if (_held != null && (_held.IsDestroyed || (_lifted && !_held.move)))
        {
            // Gone with the keys' press still down (a re-deal in the frame it was taken): that press lets go, or the
            // pointer would stay down and no key could take a piece again.
            if (_held.IsDestroyed && Scene.Pointer is { IsDown: true, PressedObject: null } pointer)
                pointer.Release(pointer.Position);
            Forget();
        }
        if (_held != null && _held.move)
            _lifted = true;
        if (focus != null)
        {
            bool show = _held != null && _cell >= 0 && _manager != null && _cell < _manager.allTiles.Length;
            if (focus.ActiveSelf != show)
                focus.ActiveSelf = show;
            if (show)
            {
                var cell = _manager!.allTiles[_cell].Owner;
                float side = MathF.Max(cell.Width, cell.Height) * 1.25f;
                focus.Size = new Vector2(side, side);
                focus.SetWorldPosition(cell.WorldPosition);
            }
        }
    }

    private void Pick(GameManager m, int slot)
    {
        if (slot < 0 || slot > 2 || !m.figureZoneBool[slot] || m.allFigureZone[slot] is not { IsDestroyed: false } piece)
            return;
        if (ReferenceEquals(piece, _held) || _pickAfter >= 0)
            return;
        if (_held != null)
        {
            // The piece in hand goes back first; the new one is taken once it has let go.
            PutBack();
            _pickAfter = slot;
            return;
        }
        var pointer = Scene.Pointer;
        // A piece the mouse holds, or one under a panel, is not the keyboard's to take.
        if (pointer.IsDown || piece.move || !ReferenceEquals(Scene.HitTest(piece.Owner.WorldPosition), piece.Owner))
            return;
        if (!_finder.TryAnchor(piece, out _anchorOffset, out _turned))
            return;
        _board ??= FindObjectOfType<AutoGridGameZone>();
        if (_board == null)
            return;
        var middle = BoardMiddle(m, _board.countTile);
        int cell = _finder.TryFindNearest(m, piece, middle, out _, out int fit) ? fit
            : KeyboardLattice.Nearest(m.allTiles, _board.countTile, middle, Orientation(m));
        if (cell < 0)
            return;

        _held = piece;
        _slot = slot;
        _cell = cell;
        _lifted = false;
        _line = m.allTiles[cell].Owner.WorldPosition;
        piece.TakeByKeys();
        pointer.Press(Scene.ToViewport(piece.Owner.WorldPosition));
        pointer.Move(Scene.ToViewport(PointerFor(m, cell)));
    }

    /// <summary>The next waiting piece after the one held last, or the one before it (<paramref name="step"/> -1).</summary>
    private void PickNext(GameManager m, int step)
    {
        for (int i = 1; i <= 3; i++)
        {
            int from = _slot >= 0 ? _slot : step > 0 ? -1 : 3;
            int slot = (from + (i * step) + 3) % 3;
            if (m.figureZoneBool[slot] && m.allFigureZone[slot] is { IsDestroyed: false })
            {
                Pick(m, slot);
                return;
            }
        }
    }

    private void Move(GameManager m, Vector2 direction)
    {
        if (_held == null || _board == null || _cell < 0)
            return;
        // The next spot in that direction where the whole piece lies over the board; where there is none, it stays.
        var line = _line;
        int cell = _cell;
        for (int steps = 0; steps < _board.countTile; steps++)
        {
            cell = KeyboardLattice.Step(m.allTiles, _board.countTile, cell, direction, ref line, Orientation(m));
            if (cell < 0)
                return;
            if (_finder.LiesOnBoard(m, _held, cell))
            {
                _cell = cell;
                _line = line;
                Scene.Pointer.Move(Scene.ToViewport(PointerFor(m, cell)));
                return;
            }
        }
    }

    private void Drop()
    {
        if (_held == null || _manager == null || _cell < 0)
            return;
        Scene.Pointer.Release(Scene.ToViewport(PointerFor(_manager, _cell)));
        Forget();
    }

    /// <summary>The keys' piece goes home and a pick waiting for the pointer is dropped; true when the keys held one.</summary>
    public bool LetGo()
    {
        _pickAfter = -1;
        if (_held == null)
            return false;
        PutBack();
        return true;
    }

    private void PutBack()
    {
        if (_held == null)
            return;
        // Home at once and quietly, as a cancel; the release that lets the pointer go finds nothing held.
        _held.CancelDrag();
        Scene.Pointer.Release(Scene.Pointer.Position);
        Forget();
    }

    /// <summary>
    /// While a panel shows, the keys are its own, as in a dialog: Enter or Space clicks its main control (accept,
    /// rate), Escape the rate prompt's quiet one (later); the question before a new game takes Enter for "New game" and
    /// Escape for "Keep playing", once it has shown for half a second. Escape never declines consent: declining quits the game,
    /// which a key meant to close things must not do. True when a panel took the key.
    /// </summary>
    private bool AnswerPanel(GameManager m, GameKey key)
    {
        if (m.NewGamePromptShown)
        {
            if (!m.PanelGuarded && key is GameKey.Enter or GameKey.Space or GameKey.Escape
                && PanelControls.Find(m.newGamePanel, key == GameKey.Escape ? PanelControls.KeepPlaying : PanelControls.NewGame) is { } answer)
                Scene.Click(answer);
            return true;
        }
        var panel = m.PolicyPanelShown ? m.policyPanel : m.RatePanelShown ? m.ratePanel : null;
        if (panel == null)
            return false;
        // Just shown on its own: the key was meant for the board, and the card ignores it.
        if (m.PanelGuarded)
            return true;
        bool consent = ReferenceEquals(panel, m.policyPanel);
        var name = key switch
        {
            GameKey.Enter or GameKey.Space => consent ? PanelControls.Accept : PanelControls.Rate,
            GameKey.Escape => consent ? null : PanelControls.Later,
            _ => null,
        };
        if (name != null && PanelControls.Find(panel, name) is { } control)
            ClickButton(control);
        return true;
    }

    private void ClickButton(SceneObject button)
    {
        if (_held == null && _pickAfter < 0)
            Scene.Click(button);
    }

    private void Forget()
    {
        _held = null;
        _cell = -1;
        _lifted = false;
    }

    /// <summary>Triangles and jigsaw cells have two orientations; an element only ever sits on its own.</summary>
    private bool? Orientation(GameManager m) => Boards.Of(m.gameMode).Geometry.TwoOrientations ? _turned : null;

    /// <summary>Where the pointer goes for the held piece's first element to sit on a cell: the keys press a piece on its centre.</summary>
    private Vector2 PointerFor(GameManager m, int cell) =>
        m.allTiles[cell].Owner.WorldPosition - _anchorOffset - FigureZoneScript.HeldOffset(m, Vector2.Zero, 1f);

    private static Vector2 BoardMiddle(GameManager m, int count)
    {
        var sum = Vector2.Zero;
        for (int i = 0; i < count; i++)
            sum += m.allTiles[i].Owner.WorldPosition;
        return count > 0 ? sum / count : Vector2.Zero;
    }
}
