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

    /// <summary>
    /// Consumes one clear mark. The decision is taken inside the call, so marks go in call order: the last
    /// mark frees the cell at once and shows its light 0.25 s later; any other call only shows a light.
    /// </summary>
    public void OffElement()
    {
        if (readyOff[0] && !readyOff[1] && !readyOff[2])
        {
            actionTile.Animator?.SetTrigger("OffActionTile");
            isActiveTile = false;
            readyOff[0] = false;
            ChangeLineCounters(-1);
            lightsToSend++;
            gameManager.LightWaiting();
            StartSequence(FreeingRoutine());
        }
        else if (readyOff[0] && readyOff[1] && !readyOff[2])
        {
            readyOff[1] = false;
            CreateFlash();
        }
        else if (readyOff[0] && readyOff[1] && readyOff[2])
        {
            readyOff[2] = false;
            CreateFlash();
        }
        else
        {
            CreateFlash();
        }
    }

    private RestartableRoutine? _freeing;

    /// <summary>Lights this cell owes from being freed; a board taken down first never sends them.</summary>
    private int lightsToSend;

    public void OnDestroyed()
    {
        if (lightsToSend == 0)
            return;
        gameManager.LightsLost(lightsToSend);
        lightsToSend = 0;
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
        if (step == 1)
        {
            runTile.ActiveSelf = false;
            actionTile.ActiveSelf = false;
            lightsToSend--;
            gameManager.LightSent();
            CreateFlash();
        }
        return null;
    }

    /// <summary>Sends a light from this cell to the cup carrying the running clearing's combo value.</summary>
    public void CreateFlash()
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
        obj.Image!.Tint = ColorOf(color).WithAlpha(150);
        light.color = color;

        string? caption = null;
        if (m.combo[0] && m.combo[1])
        {
            light.combo = 3;
            caption = ComboX3;
        }
        else if (m.combo[0])
        {
            light.combo = 2;
            caption = ComboX2;
        }
        else if (!m.combo[1])
        {
            light.combo = 1;
        }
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
