using Microsoft.Xna.Framework.Input;
using Tessera.Host.Input;

namespace Tessera.Desktop.Input;

/// <summary>
/// Turns the keyboard's state into key-down events, one per key going down (no auto-repeat, no releases). Modifier
/// keys are not events of their own, and Enter with Alt is the full-screen toggle's, not the game's.
/// </summary>
public sealed class KeyboardReader
{
    // Made once, so a key going down costs no new string.
    private static readonly Dictionary<Keys, string> Names = Enum.GetValues<Keys>().Distinct().ToDictionary(k => k, k => k.ToString());

    private readonly Keys[] _down = new Keys[16];
    private readonly Keys[] _wasDown = new Keys[16];
    private int _wasCount;

    public void Update(KeyboardState state, HostInputRouter input)
    {
        int count = Math.Min(state.GetPressedKeyCount(), _down.Length);
        state.GetPressedKeys(_down);
        bool alt = state.IsKeyDown(Keys.LeftAlt) || state.IsKeyDown(Keys.RightAlt);
        for (int i = 0; i < count; i++)
        {
            var key = _down[i];
            if (IsModifier(key) || WasDown(key) || (key == Keys.Enter && alt) || key == Keys.F11)
            {
                continue;
            }

            input.DeliverLive(HostInputEvent.KeyDown(NameOf(key)));
        }

        Array.Copy(_down, _wasDown, count);
        _wasCount = count;
    }

    private static string NameOf(Keys key) => Names.TryGetValue(key, out var name) ? name : key.ToString();

    private bool WasDown(Keys key)
    {
        for (int i = 0; i < _wasCount; i++)
        {
            if (_wasDown[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsModifier(Keys key) => key is Keys.LeftAlt or Keys.RightAlt or Keys.LeftShift or Keys.RightShift
        or Keys.LeftControl or Keys.RightControl or Keys.LeftWindows or Keys.RightWindows or Keys.CapsLock or Keys.NumLock;
}
