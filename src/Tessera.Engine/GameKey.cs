namespace Tessera.Engine;

/// <summary>The keys the game answers. The names are the desktop toolkit's own key names, so a host maps them by name.</summary>
public enum GameKey
{
    D1,
    D2,
    D3,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Enter,
    Space,
    Escape,
    N,
    R,
    W,
    L,
    M,

    /// <summary>The previous waiting piece (Tab takes the next).</summary>
    Q,
}
