using Tessera.Content;
using Tessera.Engine;
using Tessera.Host.Platform;
using Tessera.Host.Storage;
using Tessera.Platform;
using Tessera.TestKit;

namespace Tessera.Bench;

/// <summary>The real game on the headless host, for measuring.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly IDisposable? _owned;
    private readonly MeasuredJson _json = new();

    /// <param name="dataFolder">A real tessera.db there, written in the frame; none: a store in memory.</param>
    public BenchGame(int mode, string? dataFolder = null)
        : this(mode, dataFolder != null ? new SqliteKeyValueStore(dataFolder) : null)
    {
    }

    /// <param name="store">The store the game saves to; disposed with the game. Null: a store in memory.</param>
    public BenchGame(int mode, IKeyValueStore? store)
    {
        _owned = store as IDisposable;
        store ??= new MemoryStore();
        // Consent already given, as a returning player's: the panel asking for it would take every press.
        if (!store.HasKey(Tessera.Flow.GameManager.SavePolicyKey))
            store.Set(Tessera.Flow.GameManager.SavePolicyKey, "{\"acceptancePolicy\":true}");
        var platform = new PlatformServices(store, _json, new SeededRandom(42), new StillDevice(), new SilentLog());
        Game = TesseraGame.Create(platform, new FrameClock(60), mode);
        Host = new HeadlessHost(Game.Scene);
    }

    public TesseraGame Game { get; }
    public HeadlessHost Host { get; }

    /// <summary>Bytes allocated so far while writing records as JSON: the saved text a frame hands to the store.</summary>
    public long SaveBytes => _json.Bytes;

    public void Dispose() => _owned?.Dispose();

    private sealed class MeasuredJson : IJson
    {
        private readonly SystemTextJson _inner = new();

        public long Bytes { get; private set; }

        public string Write<T>(T record) where T : class
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var text = _inner.Write(record);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            return text;
        }

        public void Write<T>(T record, System.Buffers.IBufferWriter<byte> into) where T : class
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _inner.Write(record, into);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public T? Read<T>(string text) where T : class => _inner.Read<T>(text);
    }
}
