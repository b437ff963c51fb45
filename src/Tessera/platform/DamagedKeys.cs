using System.Globalization;

namespace Tessera.Platform;

/// <summary>
/// Where a damaged stored value is kept before anything can overwrite it: under its key followed by ".damaged." and a
/// number from 1 ("SaveGame.damaged.1"). The game's readers and the store's own checks keep values under these keys.
/// </summary>
public static class DamagedKeys
{
    public const string Infix = ".damaged.";

    /// <summary>The <paramref name="n"/>-th backup key of <paramref name="key"/>.</summary>
    public static string Of(string key, int n) => key + Infix + n.ToString(CultureInfo.InvariantCulture);
}
