using Tessera.Platform;

namespace Tessera.TestKit;

/// <summary>A store held in memory, for runs that need no file.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>Writes so far, the same value written again included.</summary>
    public int Sets { get; private set; }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string? Get(string key) => Values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value)
    {
        Values[key] = value;
        Sets++;
    }
}
