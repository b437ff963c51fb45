using System.Numerics;
using Tessera.Board;
using Tessera.Flow;
using Tessera.Host.Storage;
using Tessera.Pieces;
using Tessera.Tests.Desktop;
using Tessera.Tests.Game;

namespace Tessera.Tests.Pieces;

/// <summary>
/// Once the game has warmed up, the frames of a move allocate nothing on the thread that runs them: the press, the
/// drag, the drop that places the last piece of a trio and deals the next, the clear it starts (up to every line
/// through one cell, the heaviest clear of the board) with its lights and its save into the real store, and a re-deal.
/// Run alone: beside heavy tests (pictures drawn on every core) the runtime itself was seen to allocate a few KB on
/// this thread in frames of every kind, drag frames included, which no game code explains.
/// </summary>
[Collection(MeasuredAlone.Name)]
public sealed class FrameAllocationTests
{
    private enum Clear
    {
        None,
        OneLine,
        EveryLineThroughTheCell,
    }

    private static readonly Clear[] Kinds = [Clear.None, Clear.OneLine, Clear.EveryLineThroughTheCell];

    public static TheoryData<int> Boards => [BoardModes.Block, BoardModes.Hex, BoardModes.Triangle, BoardModes.Shape, BoardModes.Rhombus];

    /// <summary>A settled game on the store with every shape dealt four times at once, so no deal makes a piece.</summary>
    private static GameHarness NewGame(WriteBehindStore store, int mode, int seed)
    {
        var game = new GameHarness(store, mode: mode, seed: seed).Settled();
        // A clear that lifts the best score past the one last reported hands the leaderboard a report and the log its
        // line, text made for the occasion: that frame is the services', and is left out by keeping the best below it.
        game.Manager.leaderbordScore[mode] = int.MaxValue;
        game.Manager.newGameZoneInt[mode] = 1000;
        DealEveryShapeFourAtOnce(game);
        return game;
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Steady_move_frames_allocate_nothing(int mode)
    {
        using var folder = new TempFolder();
        using var store = new WriteBehindStore(new SqliteKeyValueStore(folder.Path));
        var game = NewGame(store, mode, seed: 77);
        // Warm-up: each kind of move twice, so every pool and list has reached its size.
        var warmUp = new MeasuredFrames(game);
        for (int round = 0; round < 2; round++)
            Round(game, warmUp, measured: false);

        // What the game allocates, it allocates in every round. The runtime's own process-wide tables (casts, code
        // compiled in the background) may grow once on this thread while other tests run: a round is measured again
        // then, up to three.
        var attempts = new List<string>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var frames = new MeasuredFrames(game);
            Round(game, frames, measured: true);
            Assert.True(frames.Count > 0);
            if (frames.Total == 0)
                break;
            attempts.Add(frames.Describe());
        }
        Assert.True(attempts.Count < 3, $"mode {mode}: {string.Join(" | ", attempts)}");
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(game.Manager.score[mode], new SystemTextJson().Read<GameManager.Save>(store.Get(GameManager.SaveGameKey)!)!.score[mode]);
    }

    /// <summary>
    /// The first move of a game, a drag to the heaviest clear the board has, with nothing warmed but the deals: its
    /// press and drag allocate nothing, its start may (the lights and rings it will send are made then), and nothing
    /// after it does: the cells' fades, the lights in flight, the rings at the cup, the score counting up, the "+N"
    /// and the save at its end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public void A_first_clear_allocates_at_its_start_only(int mode)
    {
        // The runtime's own tables may grow once on this thread while other tests run (see above): a first clear
        // in a new game is tried again then, up to three times.
        var attempts = new List<string>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using var folder = new TempFolder();
            using var store = new WriteBehindStore(new SqliteKeyValueStore(folder.Path));
            var game = NewGame(store, mode, seed: 77 + attempt);
            var frames = new MeasuredFrames(game);
            Move(game, frames, Clear.EveryLineThroughTheCell, measured: true, dropMeasured: false);
            Assert.True(frames.Count > 0);
            if (frames.Total == 0)
                break;
            attempts.Add(frames.Describe());
        }
        Assert.True(attempts.Count < 3, $"mode {mode}: {string.Join(" | ", attempts)}");
    }

    /// <summary>Every kind of move once, and a re-deal.</summary>
    private static void Round(GameHarness game, MeasuredFrames frames, bool measured)
    {
        foreach (var kind in Kinds)
            Move(game, frames, kind, measured);
        Redeal(game, frames, measured);
    }

    /// <summary>
    /// A deal takes its pieces from those kept by shape, and never needs more than four of one shape at once (a
    /// re-deal takes two away in the frame it deals two): with four of each kept, no deal makes a piece.
    /// </summary>
    private static void DealEveryShapeFourAtOnce(GameHarness game)
    {
        var m = game.Manager;
        int shapes = m.ShapesOf(m.gameMode).Count;
        var made = new FigureZoneScript[4];
        for (int shape = 0; shape < shapes; shape++)
        {
            for (int i = 0; i < made.Length; i++)
                made[i] = m.BuildFigureZone(i % 3, shape, colorNumber: 1);
            game.Step(2);
            foreach (var piece in made)
                m.RetireFigureZone(piece);
        }
        game.Step();
    }

    /// <summary>Clicks the re-deal button with the pointer and runs the frames until the new trio is laid out.</summary>
    private static void Redeal(GameHarness game, MeasuredFrames frames, bool measured)
    {
        var host = game.Host;
        var at = host.ViewportOf(game.Manager.newFigureZoneButton.WorldPosition);
        host.Press(at);
        frames.Step("re-deal press", measured);
        host.Release(at);
        frames.Step("re-deal release", measured);
        for (int i = 0; i < 30; i++)
            frames.Step("re-deal", measured);
        Assert.False(game.Manager.RedealPending);
    }

    /// <summary>Takes the slot's piece out of play as a placed one goes, and deals one of the shape in its place.</summary>
    private static FigureZoneScript ReplacePiece(GameHarness game, int slot, int shape)
    {
        var m = game.Manager;
        if (m.figureZoneBool[slot] && m.allFigureZone[slot] is { IsDestroyed: false } old)
        {
            m.RetireFigureZone(old);
            m.countFigureZone--;
        }
        m.numberShape[slot] = shape;
        var piece = m.CreateFigureZone(slot, colorNumber: slot + 1);
        m.figureZoneBool[slot] = true;
        return piece;
    }

    /// <summary>
    /// Leaves one single-cell piece waiting, fills the lines of the kind through a free cell but that cell, and drops
    /// the piece there with the pointer: it is the last of its trio, so the drop deals a new one. Runs the frames until
    /// the clear, its lights and its save are over.
    /// </summary>
    /// <param name="dropMeasured">Whether the drop's own frame is measured (a clear's start may allocate).</param>
    private static void Move(GameHarness game, MeasuredFrames frames, Clear kind, bool measured, bool dropMeasured = true)
    {
        var m = game.Manager;
        game.Log.Lines.Clear();
        for (int slot = 1; slot < 3; slot++)
        {
            if (m.figureZoneBool[slot] && m.allFigureZone[slot] is { IsDestroyed: false } other)
            {
                m.RetireFigureZone(other);
                m.figureZoneBool[slot] = false;
            }
        }
        m.countFigureZone = m.figureZoneBool[0] ? 1 : 0;
        var piece = ReplacePiece(game, 0, game.SingleCellShape);
        game.Step(2);

        int cell = TargetCell(m, piece.Elements[0].reversTile, kind);
        var tiles = m.allTiles;
        m.color = 2;
        foreach (var tile in tiles)
        {
            if (tile.numberTile != cell && !tile.isActiveTile && OnClearedLine(m, tile, tiles[cell], kind))
                tile.ActionTile();
        }
        m.countActionTile = 0;

        var host = game.Host;
        var lift = new Vector2(0f, m.background.Height / 5f);
        host.Press(host.ViewportOf(piece.Owner.WorldPosition));
        frames.Step("press", measured);
        var from = game.Scene.Pointer.Position;
        // At full size the element's place relative to the pivot tells where the pointer must go.
        var to = host.ViewportOf(tiles[cell].Owner.WorldPosition - (piece.Elements[0].Owner.WorldPosition - piece.Owner.WorldPosition) - lift);
        for (int i = 1; i <= 8; i++)
        {
            host.Move(Vector2.Lerp(from, to, i / 8f));
            frames.Step("drag", measured);
        }
        host.Release(to);
        frames.Step($"drop, {kind}", measured && dropMeasured);
        Assert.True(tiles[cell].isActiveTile || kind != Clear.None, $"the piece was not placed on cell {cell}");
        Assert.True(m.figureZoneBool[0] && m.figureZoneBool[1] && m.figureZoneBool[2], "the drop dealt no new trio");
        for (int i = 0; i < 60 * 9; i++)
            frames.Step($"after the drop, {kind}", measured);
        Assert.False(m.ClearRunning);
    }

    /// <summary>A free cell of the piece's orientation that lies on as many full-length lines as the kind needs.</summary>
    private static int TargetCell(GameManager m, bool orientation, Clear kind)
    {
        var tiles = m.allTiles;
        var families = GameManager.FamiliesOf(m.gameMode);
        int best = -1;
        int bestLines = -1;
        for (int c = 0; c < tiles.Length; c++)
        {
            var tile = tiles[c];
            if (tile.isActiveTile || tile.reversTile != orientation)
                continue;
            if (kind == Clear.None)
                return c;
            int lines = 0;
            foreach (var family in families)
            {
                if (GameManager.LineLength(m.gameMode, family, GameManager.LineIndexOf(tile, family)) > 1)
                    lines++;
            }
            if (lines > bestLines)
            {
                best = c;
                bestLines = lines;
            }
        }
        return best;
    }

    private static bool OnClearedLine(GameManager m, TileScript tile, TileScript target, Clear kind)
    {
        if (kind == Clear.None)
            return false;
        var families = GameManager.FamiliesOf(m.gameMode);
        int count = kind == Clear.OneLine ? 1 : families.Length;
        for (int f = 0; f < count; f++)
        {
            var family = families[f];
            int line = GameManager.LineIndexOf(target, family);
            if (GameManager.LineLength(m.gameMode, family, line) > 1 && GameManager.LineIndexOf(tile, family) == line)
                return true;
        }
        return false;
    }

    /// <summary>Steps frames and adds up what each kind of frame allocated on this thread, the one that runs them.</summary>
    private sealed class MeasuredFrames(GameHarness game)
    {
        private readonly Dictionary<string, (int Frames, long Bytes)> _kinds = new();

        public int Count { get; private set; }
        public long Total { get; private set; }

        public void Step(string kind, bool measured)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Scene.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!measured)
                return;
            if (GC.CollectionCount(0) != collections)
                kind += " (a collection ran)";
            Count++;
            Total += bytes;
            var (n, sum) = _kinds.GetValueOrDefault(kind);
            _kinds[kind] = (n + 1, sum + bytes);
        }

        public string Describe() =>
            string.Join("; ", _kinds.Where(k => k.Value.Bytes > 0).Select(k => $"{k.Key}: {k.Value.Bytes} bytes in {k.Value.Frames} frames"));
    }
}
