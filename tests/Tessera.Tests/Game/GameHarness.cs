using System.Numerics;
using Tessera.Content;
using Tessera.Desktop.Platform;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Platform;

namespace Tessera.Tests.Game;

/// <summary>A store held in memory, for tests that need no file.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    public int Sets { get; private set; }

    public bool HasKey(string key) => Values.ContainsKey(key);
    public string? Get(string key) => Values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value)
    {
        Values[key] = value;
        Sets++;
    }
}

public sealed class ListLog : IDebugLog
{
    public List<string> Lines { get; } = new();
    public void Write(string line) => Lines.Add(line);
}

public sealed class StillDevice : IDevice
{
    public string Language { get; set; } = "en";
    public List<string> Opened { get; } = new();
    public bool QuitAsked { get; private set; }
    public bool OpenUrl(string url)
    {
        Opened.Add(url);
        return true;
    }
    public void Quit() => QuitAsked = true;
}

/// <summary>The real game on the headless host, with a store the test chooses.</summary>
public sealed class GameHarness
{
    public GameHarness(IKeyValueStore? store = null, int? mode = null, int seed = 1234)
    {
        Store = store ?? new MemoryStore();
        Log = new ListLog();
        Device = new StillDevice();
        var platform = new PlatformServices(Store, new SystemTextJson(), new SeededRandom(seed), Device, Log);
        Game = TesseraGame.Create(platform, new FrameClock(60), mode);
        Host = new HeadlessHost(Game.Scene, 1080, 1920);
    }

    public IKeyValueStore Store { get; }
    public ListLog Log { get; }
    public StillDevice Device { get; }
    public TesseraGame Game { get; }
    public HeadlessHost Host { get; }
    public GameManager Manager => Game.Manager;
    public Scene Scene => Game.Scene;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs start-up until the pieces are dealt or restored (0.4 s and a frame).</summary>
    public GameHarness Settled()
    {
        Host.Step(26);
        return this;
    }

    public string? StoredGame => Store.Get(GameManager.SaveGameKey);

    public Vector2 CellCanvasCentre(int cell) => Manager.allTiles[cell].Owner.WorldPosition;
}
