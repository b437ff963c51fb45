using Tessera.Platform;

namespace Tessera.TestKit;

/// <summary>A store held in memory, for runs that need no file.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>Writes so far, the same value written again included.</summary>
    public int Sets { get; private set; }

    private readonly Dictionary<string, int> _setsByKey = new(StringComparer.Ordinal);

    /// <summary>Writes of one key so far.</summary>
    public int SetsOf(string key) => _setsByKey.TryGetValue(key, out int n) ? n : 0;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string? Get(string key) => Values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value)
    {
        Values[key] = value;
        Sets++;
        _setsByKey[key] = SetsOf(key) + 1;
    }
}
