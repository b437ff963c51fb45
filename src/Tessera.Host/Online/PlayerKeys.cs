using System.Security.Cryptography;
using Tessera.Flow;
using Tessera.Online;
using Tessera.Platform;

namespace Tessera.Host.Online;

/// <summary>
/// The player's signing key, kept in the game's store under <see cref="Key"/> (the file is the owner's only, and a
/// damaged file's recovery carries the store's records into the fresh one). Made on first use.
/// </summary>
public static class PlayerKeys
{
    public const string Key = "PlayerKey";

    /// <summary>The stored key, or a new one stored at once; a damaged text is kept aside and replaced.</summary>
    public static PlayerKey LoadOrCreate(IKeyValueStore store, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        if (store.Get(Key) is { } text)
        {
            try
            {
                return PlayerKey.FromPrivate(Convert.FromBase64String(text));
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                var backup = SaveReader.KeepDamaged(store, Key, text);
                log($"Online: the stored player key is damaged ({e.Message}); it is kept as {backup} and a new key is made");
            }
        }

        var key = PlayerKey.Create();
        store.Set(Key, Convert.ToBase64String(key.PrivateBytes()));
        return key;
    }
}
