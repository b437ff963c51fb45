using System.Globalization;
using System.Numerics;
using Tessera.Pieces;
using static Tessera.Flow.GameManager;
using Tessera.Ui;

namespace Tessera.Tests.Game;

public enum Move
{
    /// <summary>Drag a waiting piece to a place where it fits and let go; a control may be pressed on the way.</summary>
    Drop,
    Redeal,
    NewGame,
    Switch,
    /// <summary>Quit at once and start again from the store.</summary>
    Restart,
    Wait,
    /// <summary>Fill a line through a cell but its last free cells, as earlier moves would have, and save.</summary>
    Fill,
    /// <summary>Press where a slot's piece waits, whatever is there (a piece just dealt, or none), and let go.</summary>
    Take,
}

/// <summary>
/// One step of a scenario with its three numbers: for a drop the slot, the cell the search for a fit starts at,
/// and the drag (frames, and a control pressed halfway); for a wait the frames. Every step is followed by a wait
/// of <see cref="Pause"/> frames, so presses land at any frame.
/// </summary>
public readonly record struct Step(Move Move, int A, int B, int Pause)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Move} {A} {B} {Pause}");

    public static Step Parse(string text)
    {
        var parts = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new Step(Enum.Parse<Move>(parts[0]), Int(parts[1]), Int(parts[2]), Int(parts[3]));
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}

/// <summary>
/// Plays a scenario on the real game on the headless host, through the pointer as a player would, checking the
/// invariants after every frame and the settled invariants whenever the game is settled between steps.
/// </summary>
public sealed class Scenario
{
    /// <summary>A scenario that has not settled after this long after its last step has hung.</summary>
    private const int SettleLimit = 60 * 20;

    private readonly PlacementFinder _finder = new();
    private readonly List<FigureZoneScript> _pieces = new();
    private GameHarness _game;
    private GameInvariants _invariants;
    private int _seed;

    public Scenario(int firstMode, int seed)
    {
        _seed = seed;
        _game = new GameHarness(mode: firstMode, seed: seed);
        _invariants = _game.Invariants();
    }

    public GameHarness Game => _game;

    /// <summary>Plays the steps, settles and checks the settled game with a restart; throws at the first fault.</summary>
    public static void Play(int firstMode, int seed, IReadOnlyList<Step> steps)
    {
        var scenario = new Scenario(firstMode, seed);
        for (int i = 0; i < steps.Count; i++)
        {
            scenario.Do(steps[i], i);
            if (scenario._invariants.IsSettled)
                scenario.Expect(scenario._invariants.CheckSettled(restart: false), $"settled after step {i} ({steps[i]})");
        }
        scenario.Settle();
        scenario.Expect(scenario._invariants.CheckSettled(restart: true), "settled at the end");
    }

    public static void Play(int firstMode, int seed, string steps)
    {
        var list = new List<Step>();
        foreach (var part in steps.Split(';', StringSplitOptions.RemoveEmptyEntries))
            list.Add(Step.Parse(part));
        Play(firstMode, seed, list);
    }

    private void Do(Step step, int index)
    {
        var m = _game.Manager;
        string where = $"step {index} ({step})";
        switch (step.Move)
        {
            case Move.Drop:
                Drop(step, where);
                break;
            case Move.Redeal:
                Click(m.newFigureZoneButton.WorldPosition, where);
                break;
            case Move.NewGame:
                Click(m.newGameButton.WorldPosition, where);
                break;
            case Move.Switch:
                Click(_game.Scene.FindObjectOfType<GameModeScript>()!.Owner.WorldPosition, where);
                break;
            case Move.Restart:
                _seed++;
                _game = _game.Restarted(seed: _seed, settle: false);
                _invariants = _game.Invariants();
                Expect(_invariants.Check(), where);
                break;
            case Move.Wait:
                Frames(step.A % 150, where);
                break;
            case Move.Fill:
                Fill(step);
                break;
            case Move.Take:
                Take(step, where);
                break;
        }
        Frames(step.Pause % 40, where);
    }

    /// <summary>Only on a board in play, so that the cells filled are saved as the board's own.</summary>
    private void Fill(Step step)
    {
        var m = _game.Manager;
        var tiles = m.allTiles;
        if (m.closeBools == null || m.closeBools[0] || m.loadGame || m.ClearRunning || tiles.Length == 0 || tiles[0].IsDestroyed)
            return;
        _game.Scene.FindObjectsOfType(_pieces);
        foreach (var p in _pieces)
        {
            if (p.move)
                return;
        }
        var through = tiles[step.A % tiles.Length];
        var families = FamiliesOf(m.gameMode);
        var family = families[step.B % families.Length];
        var line = GameMoves.CellsOf(m, family, LineIndexOf(through, family));
        int leave = 1 + step.B / 10 % 3;
        var cells = new List<int>();
        foreach (int c in line)
        {
            if (!tiles[c].isActiveTile)
                cells.Add(c);
        }
        cells.RemoveRange(Math.Max(0, cells.Count - leave), Math.Min(leave, cells.Count));
        _game.Occupy(cells, color: step.B % 6);
        m.SaveGame();
    }

    private void Drop(Step step, string where)
    {
        var m = _game.Manager;
        var scene = _game.Scene;
        FigureZoneScript? piece = null;
        Vector2 pivot = default;
        for (int i = 0; i < 3 && piece == null; i++)
        {
            int slot = (step.A + i) % 3;
            if (!m.figureZoneBool[slot] || m.allFigureZone[slot] is not { IsDestroyed: false } candidate || candidate.Elements.Count == 0)
                continue;
            if (candidate.Owner.IsDestroyPending || m.allTiles.Length == 0 || m.allTiles[0].IsDestroyed)
                continue;
            bool best = step.B % 2 == 0;
            if (best ? _finder.TryFindBest(m, candidate, out pivot, out _) : _finder.TryFind(m, candidate, step.B % m.allTiles.Length, out pivot, out _))
                piece = candidate;
        }
        if (piece == null)
        {
            Frames(1, where);
            return;
        }
        // The piece follows the pointer lifted by a fifth of the background's height.
        var host = _game.Host;
        var from = scene.ToViewport(piece.Owner.WorldPosition);
        var to = scene.ToViewport(pivot - new Vector2(0f, m.background.Height / 5f));
        int dragFrames = 1 + step.B / 7 % 8;
        int pressAt = step.B / 61 % 3; // 0: none; 1, 2: a control pressed halfway, by its bound operation
        host.Press(from);
        Frames(1, where);
        for (int f = 1; f <= dragFrames; f++)
        {
            host.Move(Vector2.Lerp(from, to, f / (float)dragFrames));
            Frames(1, where);
            if (f == (dragFrames + 1) / 2 && pressAt != 0)
            {
                int control = step.A / 3 % 3;
                if (control == 0)
                    m.NewGameButton();
                else if (control == 1)
                    m.NextGameMode();
                else
                    m.NewFigureZone();
            }
        }
        Frames(2, where);
        host.Release(to);
        Frames(1, where);
    }

    /// <summary>A press at the slot's place after A % 12 frames, held B % 4 frames: it may land on a piece dealt the frame before.</summary>
    private void Take(Step step, string where)
    {
        var slots = _game.Manager.figureZonePosition;
        if (slots.Length < 3)
            return;
        Frames(step.A % 12, where);
        var host = _game.Host;
        var at = _game.Scene.ToViewport(slots[step.A % 3].WorldPosition);
        host.Press(at);
        Frames(1 + step.B % 4, where);
        host.Release(at);
        Frames(1, where);
    }

    private void Click(Vector2 canvasPoint, string where)
    {
        var host = _game.Host;
        var at = _game.Scene.ToViewport(canvasPoint);
        host.Press(at);
        Frames(1, where);
        host.Release(at);
        Frames(1, where);
    }

    private void Frames(int count, string where)
    {
        for (int i = 0; i < count; i++)
        {
            _game.Step();
            Expect(_invariants.Check(), where);
        }
    }

    private void Settle()
    {
        for (int i = 0; i < SettleLimit && !_invariants.IsSettled; i++)
            Frames(1, "settling");
        if (!_invariants.IsSettled)
            throw new InvalidOperationException($"the game did not settle within {SettleLimit} frames after the last step");
    }

    private void Expect(IReadOnlyList<string> faults, string where)
    {
        if (faults.Count > 0)
            throw new InvalidOperationException($"frame {_game.Host.Clock.Frame}, {where}: {string.Join("; ", faults)}");
    }
}
