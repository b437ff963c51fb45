using Microsoft.Xna.Framework.Input;

namespace Tessera.Desktop.Input;

/// <summary>The toolkit's key names, made once, so a key going down costs no new string.</summary>
public static class KeyNames
{
    private static readonly Dictionary<Keys, string> Names = Enum.GetValues<Keys>().Distinct().ToDictionary(k => k, k => k.ToString());

    public static string Of(Keys key) => Names.TryGetValue(key, out var name) ? name : key.ToString();
}
