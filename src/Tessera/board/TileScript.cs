using System.Numerics;
using Tessera.Content;
using Tessera.Effects;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Lines;

namespace Tessera.Board;

/// <summary>
/// One board cell: free, hovered by a fitting piece (Ready), occupied, marked by full lines, or clearing.
/// Shows its state through its own colour, the occupied overlay and the line highlight, and keeps the line
/// counters of its lines.
/// </summary>
public sealed class TileScript : Behaviour, IStartStep, IDestroyStep
{
    /// <summary>The colour of a free cell, white at alpha 50.</summary>
    public static readonly Rgba8 freeTileColor = Palette.FreeCell;

    public SceneObject actionTile = null!;
    public SceneObject runTile = null!;
    public int numberTile;
    public bool isActiveTile;
    public int gameMode;
    public bool[] readyOff = [];
    public bool readyOn;
    public bool reversTile;
    public int color;
    public int numberRow;
    public int numberCol;
    public int numberLeft;
    public int numberRight;
    private GameManager gameManager = null!;

    /// <summary>The soft glow on a cell of a line that the held piece would complete; hidden in the template.</summary>
    public SceneObject glowTile = null!;

    /// <summary>The cell lies on a line that the held piece would complete.</summary>
    public bool WouldClear => glowTile.ActiveSelf;

    public void Start()
    {
        gameManager = FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("No game manager.");
        gameMode = gameManager.gameMode;
        readyOff = new bool[3];
        // Made with the cell rather than at its first clear, so no clear makes one.
        _freeing = new RestartableRoutine(FreeingStep);
        runTile.Image!.Picture = gameManager.actionTileSprite[gameMode];
        glowTile.Image!.Picture = gameManager.actionTileSprite[gameMode];
    }

    /// <summary>Shows or hides the would-clear glow; touches the object only on a change.</summary>
    public void ShowWouldClear(bool on)
    {
        if (glowTile.ActiveSelf != on)
            glowTile.ActiveSelf = on;
    }

    /// <summary>Occupancy bookkeeping and the overlay's colour; showing the overlay is the caller's step.</summary>
    public void OnElement()
    {
        if (!isActiveTile)
        {
            isActiveTile = true;
            ChangeLineCounters(+1);
        }
        if (!gameManager.loadGame)
            color = gameManager.color;
        actionTile.Image!.Tint = ColorOf(color);
        gameManager.countActionTile++;
    }

    /// <summary>The hover colour while a fitting piece is over the cell, otherwise the free colour.</summary>
    public void ReadyTile()
    {
        Owner.Image!.Tint = readyOn ? ColorOf(gameManager.color) : freeTileColor;
    }

    /// <summary>Occupies the cell with the piece being dropped.</summary>
    public void ActionTile()
    {
        readyOn = false;
        actionTile.ActiveSelf = true;
        OnElement();
        ReadyTile();
    }

    /// <summary>The cell holds a clear mark a clearing has still to consume.</summary>
    public bool MarkedForClearing => readyOff.Length > 0 && readyOff[0];

    /// <summary>Consumes one clear mark for a light of no clearing, whose value the combo flags give.</summary>
    public void OffElement() => OffElement(ClearLedger.NoClearing);

    /// <summary>
    /// Consumes one clear mark for the clearing <paramref name="ticket"/>. The decision is taken inside the call, so
    /// marks go in call order: the last mark frees the cell at once and shows its light 0.25 s later; any other call
    /// only shows a light.
    /// </summary>
    public void OffElement(int ticket)
    {
        if (readyOff[0] && !readyOff[1] && !readyOff[2])
        {
            actionTile.Animator?.SetTrigger("OffActionTile");
            isActiveTile = false;
            readyOff[0] = false;
            ChangeLineCounters(-1);
            QueueLight(ticket);
            gameManager.LightWaiting();
            StartSequence(FreeingRoutine());
        }
        else if (readyOff[0] && readyOff[1] && !readyOff[2])
        {
            readyOff[1] = false;
            CreateFlash(ticket);
        }
        else if (readyOff[0] && readyOff[1] && readyOff[2])
        {
            readyOff[2] = false;
            CreateFlash(ticket);
        }
        else
        {
            CreateFlash(ticket);
        }
    }

    private RestartableRoutine? _freeing;

    /// <summary>The clearings of the lights this cell owes from being freed, oldest first; a board taken down first never sends them.</summary>
    private int[] _owedLights = new int[2];
    private int _owedCount;

    private void QueueLight(int ticket)
    {
        if (_owedCount == _owedLights.Length)
            Array.Resize(ref _owedLights, _owedLights.Length * 2);
        _owedLights[_owedCount++] = ticket;
    }

    public void OnDestroyed()
    {
        for (int i = 0; i < _owedCount; i++)
            gameManager.LightLost(_owedLights[i]);
        _owedCount = 0;
    }

    /// <summary>
    /// Quitting: the cell is left as its running clears will leave it (marks consumed, freed, its owed lights
    /// forgotten, since the ledger has counted them); returns the lights it no longer owes.
    /// </summary>
    internal int SettleClear()
    {
        if (MarkedForClearing)
        {
            Array.Clear(readyOff);
            if (isActiveTile)
            {
                isActiveTile = false;
                ChangeLineCounters(-1);
            }
            actionTile.ActiveSelf = false;
            runTile.ActiveSelf = false;
        }
        int owed = _owedCount;
        _owedCount = 0;
        return owed;
    }

    /// <summary>A cell is freed at most once per clear; its routine is reused unless an earlier one still waits.</summary>
    private IEnumerator<Wait> FreeingRoutine()
    {
        if (_freeing is { Busy: false })
            return _freeing.Restart();
        var routine = new RestartableRoutine(FreeingStep);
        _freeing ??= routine;
        return routine.Restart();
    }

    /// <summary>Waits 0.25 s while the overlay fades, then hides overlay and highlight and sends the light.</summary>
    private Wait? FreeingStep(int step)
    {
        if (step == 0)
            return Wait.Seconds(0.25f);
        if (step == 1 && _owedCount > 0)
        {
            runTile.ActiveSelf = false;
            actionTile.ActiveSelf = false;
            int ticket = _owedLights[0];
            _owedCount--;
            Array.Copy(_owedLights, 1, _owedLights, 0, _owedCount);
            gameManager.LightSent();
            CreateFlash(ticket);
        }
        return null;
    }

    /// <summary>Sends a light of no clearing, carrying the combo flags' value.</summary>
    public void CreateFlash() => CreateFlash(ClearLedger.NoClearing);

    /// <summary>Sends a light from this cell to the cup carrying its clearing's ticket and combo value.</summary>
    public void CreateFlash(int ticket)
    {
        var m = gameManager;
        var obj = m.Effects.Lights.Rent(m.cupPos);
        var light = obj.GetBehaviour<LightScript>()!;
        light.ResetFrom(m.Effects.LightTemplate);
        obj.LocalScale = new Vector2(0.8f, 0.8f);
        obj.Width = Owner.Width;
        obj.Height = Owner.Height;
        obj.SetWorldPosition(Owner.WorldPosition);
        light.first = true;
        light.clearing = ticket;
        obj.Image!.Tint = ColorOf(color).WithAlpha(150);
        light.color = color;

        int value = ticket != ClearLedger.NoClearing ? m.ledger.ValueOf(ticket)
            : m.combo[0] && m.combo[1] ? 3 : m.combo[0] ? 2 : !m.combo[1] ? 1 : light.combo;
        light.combo = value;
        string? caption = value == 3 ? ComboX3 : value == 2 ? ComboX2 : null;
        if (caption != null)
        {
            m.comboText.Owner!.ActiveSelf = true;
            m.comboText.Text = caption;
            if (m.comboTime == 0)
                m.Platform.Sound.Play(Platform.SoundCue.Combo);
            m.comboTime++;
        }
        m.FlashCreated?.Invoke(this);
    }

    public const string ComboX2 = "COMBO\nx2";
    public const string ComboX3 = "COMBO\nx3";

    private Rgba8 ColorOf(int colorNumber)
    {
        var table = gameManager.tileColor;
        return (uint)colorNumber < (uint)table.Length ? table[colorNumber] : table[0];
    }

    private void ChangeLineCounters(int delta)
    {
        foreach (var family in Boards.Of(gameMode).Families)
            gameManager.CountersOf(family)[LineRules.LineIndexOf(this, family)] += delta;
    }
}
