namespace Tessera.Platform;

/// <summary>The services the game reaches outside itself, handed to the scene at construction.</summary>
public sealed class PlatformServices
{
    public PlatformServices(IKeyValueStore store, IJson json, IRandomSource random, IDevice device, IDebugLog log)
    {
        Store = store;
        Json = json;
        Random = random;
        Device = device;
        Log = log;
    }

    public IKeyValueStore Store { get; }
    public IJson Json { get; }
    public IRandomSource Random { get; }
    public IDevice Device { get; }
    public IDebugLog Log { get; }

    /// <summary>Identifiers, addresses and switches read by the host; the defaults when it reads none.</summary>
    public GameSettings Settings { get; init; } = new();

    /// <summary>Reduced motion and the colour aid, as the player set them.</summary>
    public PlayPreferences Preferences { get; init; } = new();

    /// <summary>Banner, full-screen advertisements and the rewarded video; by default a service where nothing ever loads.</summary>
    public IAdvertisingService Advertising { get; init; } = new NoAdvertising();

    /// <summary>The game's sounds; silent unless the host gives a player.</summary>
    public ISoundEffects Sound { get; init; } = new SilentSound();

    /// <summary>Sign-in and the leaderboards; by default a service that is never reached.</summary>
    public IGameServices GameServices { get; init; } = new NoGameServices();

    /// <summary>The record of games, kept beside the saved game; by default none.</summary>
    public IGameRecords GameRecords { get; init; } = new NoGameRecords();
}
