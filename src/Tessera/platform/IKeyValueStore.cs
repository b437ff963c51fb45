using System.Text;

namespace Tessera.Platform;

/// <summary>The persistent string store.</summary>
/// <remarks>
/// A store may write behind: <see cref="Set(string, string)"/> hands the text over and returns, and the store makes it
/// durable as soon as it can, keeping the newest text per key until then. Reads always see the newest text handed over.
/// </remarks>
public interface IKeyValueStore
{
    bool HasKey(string key);

    /// <summary>The stored text, or null when the key is absent.</summary>
    string? Get(string key);

    void Set(string key, string value);

    /// <summary>The same as <see cref="Set(string, string)"/> for UTF-8 text in a buffer the caller reuses; the store copies it.</summary>
    void Set(string key, ReadOnlySpan<byte> utf8Text) => Set(key, Encoding.UTF8.GetString(utf8Text));
}
