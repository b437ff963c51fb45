using System.Numerics;
using Tessera.Board;
using Tessera.Content;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Host.Platform;
using Tessera.Host.Storage;
using Tessera.Pieces;
using Tessera.Platform;

namespace Tessera.Tests.Game;

/// <summary>The real game on the headless host, with a store the test chooses.</summary>
public sealed class GameHarness
{
    public const string AcceptedConsent = "{\"acceptancePolicy\":true}";

    /// <param name="consented">
    /// Stores an accepted consent record first (unless the store holds one), so the consent panel does not cover
    /// the board; false for tests about consent.
    /// </param>
    public GameHarness(IKeyValueStore? store = null, int? mode = null, int seed = 1234, IAdvertisingService? advertising = null,
        bool consented = true, string language = "en", ScriptedGameServices? gameServices = null, ISoundEffects? sound = null,
        IGameRecords? gameRecords = null)
    {
        Store = store ?? new MemoryStore();
        if (consented && !Store.HasKey(GameManager.SavePolicyKey))
            Store.Set(GameManager.SavePolicyKey, AcceptedConsent);
        Log = new ListLog();
        Device = new StillDevice { Language = language };
        Services = gameServices ?? new ScriptedGameServices();
        var platform = new PlatformServices(Store, new SystemTextJson(), new SeededRandom(seed), Device, Log)
        {
            Advertising = advertising ?? new NoAdvertising(),
            GameServices = Services,
            Sound = sound ?? new SilentSound(),
            GameRecords = gameRecords ?? new NoGameRecords(),
        };
        Game = TesseraGame.Create(platform, new FrameClock(60), mode);
        Host = new HeadlessHost(Game.Scene, 1080, 1920);
    }

    public IKeyValueStore Store { get; }
    public ListLog Log { get; }
    public StillDevice Device { get; }
    public ScriptedGameServices Services { get; }
    public TesseraGame Game { get; }
    public HeadlessHost Host { get; }
    public GameManager Manager => Game.Manager;

    /// <summary>What the test reads of the game: cells, waiting pieces, scores.</summary>
    public GameView View => new(Game.Manager);
    public Scene Scene => Game.Scene;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs start-up until the pieces are dealt or restored (0.4 s and a frame).</summary>
    public GameHarness Settled()
    {
        Host.Step(26);
        return this;
    }

    public string? StoredGame => Store.Get(GameManager.SaveGameKey);

    /// <summary>Presses and releases on an object's centre, as a click.</summary>
    public void Click(SceneObject target)
    {
        var at = Host.ViewportOf(target.WorldPosition);
        Host.Press(at);
        Step();
        Host.Release(at);
        Step();
    }

    public Vector2 CellCanvasCentre(int cell) => Manager.allTiles[cell].Owner.WorldPosition;

    public FigureZoneScript Piece(int slot) => Manager.allFigureZone[slot];

    /// <summary>
    /// The first shape of the current mode that is one plain cell (right-pointing in triangles), found in the list
    /// rather than named by number, so tests that lay single cells do not hang on the list's order.
    /// </summary>
    public int SingleCellShape
    {
        get
        {
            var shapes = Manager.ShapesOf(Manager.gameMode);
            for (int s = 0; s < shapes.Count; s++)
            {
                var disabled = shapes.DisableElem(s).Take(shapes.CountDisableElem(s)).ToHashSet();
                int grid = Boards.Of(Manager.gameMode).Geometry.ElementCount(shapes.CountRow(s), shapes.CountColumn(s));
                var remaining = Enumerable.Range(0, grid).Where(e => !disabled.Contains(e)).ToArray();
                // In a one-row grid an element is turned exactly when its number is odd.
                if (remaining.Length == 1 && shapes.CountRow(s) == 1 && remaining[0] % 2 == 0)
                    return s;
            }
            throw new InvalidOperationException($"mode {Manager.gameMode} has no single-cell shape");
        }
    }

    /// <summary>Replaces the piece of a slot by one of the given shape and colour, as a deal would make it.</summary>
    public FigureZoneScript PutPiece(int slot, int shape, int color = 0)
    {
        var m = Manager;
        if (m.figureZoneBool[slot] && m.allFigureZone[slot] is { } old)
            Scene.Destroy(old.Owner);
        m.numberShape[slot] = shape;
        var zone = m.CreateFigureZone(slot, color);
        m.figureZoneBool[slot] = true;
        Step(2);
        return zone;
    }

    /// <summary>Presses on a waiting piece and drags it so that its element lands on a canvas point; leaves it held.</summary>
    public void HoldPieceAt(int slot, int element, Vector2 canvasTarget)
    {
        var piece = Piece(slot);
        // Pressed on its centre, the piece sits from the pointer by the lift, or not at all without it.
        var held = FigureZoneScript.HeldOffset(Manager, Vector2.Zero, 1f);
        Host.Press(Host.ViewportOf(piece.Owner.WorldPosition));
        Step();
        Host.DragTo(piece.Owner.WorldPosition - held + (held == Vector2.Zero ? new Vector2(0f, 4f * FigureZoneScript.ClickDistance) : Vector2.Zero), 1);
        // At full size now: the element's place relative to the pivot tells where the pointer must go.
        var offset = piece.Elements[element].Owner.WorldPosition - piece.Owner.WorldPosition;
        Host.DragTo(canvasTarget - offset - held, 4);
        Step(2);
    }

    /// <summary>Drags a waiting piece so that its element lands on a cell, and lets go.</summary>
    public void DropPiece(int slot, int element, int cell)
    {
        HoldPieceAt(slot, element, CellCanvasCentre(cell));
        Host.ReleaseHere();
    }

    /// <summary>Occupies cells directly, as if pieces had been placed there earlier.</summary>
    public void Occupy(IEnumerable<int> cells, int color = 1)
    {
        var m = Manager;
        int saved = m.color;
        m.color = color;
        foreach (int c in cells)
            m.allTiles[c].ActionTile();
        m.color = saved;
        m.countActionTile = 0;
    }
}
