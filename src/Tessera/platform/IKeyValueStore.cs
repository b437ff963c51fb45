namespace Tessera.Platform;

/// <summary>The persistent string store. Every <see cref="Set"/> is durable once it returns.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    /// <summary>The stored text, or null when the key is absent.</summary>
    string? Get(string key);

    void Set(string key, string value);
}
