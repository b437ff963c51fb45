using Tessera.Effects;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Lines;
using static Tessera.Flow.GameManager;

namespace Tessera.Tests.Game;

/// <summary>Moves a scenario makes often: clicking a control, completing lines with a real drop, timing the lights.</summary>
public static class GameMoves
{
    /// <summary>Press and release on a control, one frame each.</summary>
    public static void Click(this GameHarness game, SceneObject control)
    {
        game.Host.PressOn(control);
        game.Host.ReleaseHere();
    }

    public static List<int> CellsOf(GameManager m, LineFamily family, int index)
    {
        var cells = new List<int>();
        foreach (var t in m.allTiles)
        {
            if (LineIndexOf(t, family) == index)
                cells.Add(t.numberTile);
        }
        return cells;
    }

    /// <summary>
    /// Fills the lines but one cell, on a crossing where there is one, and drops a one-cell piece there through
    /// the pointer. Returns the (cell, line) pairs the line test will count.
    /// </summary>
    public static int CompleteLines(this GameHarness game, params (LineFamily family, int index)[] lines)
    {
        var m = game.Manager;
        var piece = game.PutPiece(0, game.SingleCellShape, color: 3);
        bool orientation = piece.Elements[0].reversTile;
        var cells = new SortedSet<int>();
        int pairs = 0;
        foreach (var (family, index) in lines)
        {
            var onLine = CellsOf(m, family, index);
            pairs += onLine.Count;
            cells.UnionWith(onLine);
        }
        int last = -1;
        foreach (int c in cells)
        {
            if (m.allTiles[c].reversTile != orientation)
                continue;
            int on = 0;
            foreach (var (family, index) in lines)
            {
                if (LineIndexOf(m.allTiles[c], family) == index)
                    on++;
            }
            if (last < 0 || on > 1)
                last = c;
        }
        cells.Remove(last);
        var free = new List<int>();
        foreach (int c in cells)
        {
            if (!m.allTiles[c].isActiveTile)
                free.Add(c);
        }
        game.Occupy(free);
        game.DropPiece(0, 0, last);
        return pairs;
    }

    /// <summary>A watch of the game's invariants, from now on.</summary>
    public static GameInvariants Invariants(this GameHarness game) => new(game.Manager, game.Scene, game.Store);

    /// <summary>Steps frame by frame, checking the invariants after each; fails at the first frame that breaks one.</summary>
    public static void StepChecked(this GameHarness game, GameInvariants invariants, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            game.Step();
            var faults = invariants.Check();
            if (faults.Count > 0)
                Assert.Fail($"frame {game.Host.Clock.Frame}: {string.Join("; ", faults)}");
        }
    }

    /// <summary>Frames until the last lead light now in flight reaches the cup; 0 when none flies.</summary>
    public static int FramesUntilLastLightLands(this GameHarness game)
    {
        var lights = new List<LightScript>();
        game.Scene.FindObjectsOfType(lights);
        int most = 0;
        foreach (var light in lights)
        {
            if (!light.first)
                continue;
            float y = light.Owner.LocalPosition.Y;
            // Each frame step moves it by stepY; the step that finds it at or above the cup counts it.
            int moves = y >= 0f || light.stepY >= 0f ? 0 : (int)MathF.Ceiling(y / light.stepY - 1e-4f);
            most = Math.Max(most, moves + 1);
        }
        return most;
    }

    /// <summary>A second game on a copy of this one's store, as a restart would open it, run until its pieces are there
    /// unless told not to.</summary>
    public static GameHarness Restarted(this GameHarness game, int seed = 4321, bool settle = true)
    {
        var copy = new MemoryStore();
        if (game.Store.Get(SaveGameKey) is { } record)
            copy.Set(SaveGameKey, record);
        if (game.Store.Get(SavePolicyKey) is { } policy)
            copy.Set(SavePolicyKey, policy);
        if (game.Store.Get(GameIds.Key) is { } ids)
            copy.Set(GameIds.Key, ids);
        var restarted = new GameHarness(copy, seed: seed);
        return settle ? restarted.Settled() : restarted;
    }
}
