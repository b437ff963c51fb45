using Microsoft.Xna.Framework.Input;

namespace Tessera.Desktop.Input;

/// <summary>The names of MonoGame's <see cref="Keys"/>, as the input door and the replay text carry them.</summary>
public static class KeyNames
{
    public static bool IsKnown(string name) =>
        name.Length > 0 && !char.IsAsciiDigit(name[0]) && name[0] != '-' && name[0] != '+'
        && Enum.TryParse<Keys>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) && key.ToString() == name;

    // Made once, so a key going down costs no new string.
    private static readonly Dictionary<Keys, string> Names = Enum.GetValues<Keys>().Distinct().ToDictionary(k => k, k => k.ToString());

    public static string Of(Keys key) => Names.TryGetValue(key, out var name) ? name : key.ToString();
}
