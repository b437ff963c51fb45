namespace Tessera.Engine;

/// <summary>
/// Keys going down, queued by the host between frames and handed to the key handlers right after the pointer's
/// events, in the order they arrived.
/// </summary>
public sealed class KeyboardInput
{
    private readonly Queue<GameKey> _pressed = new();
    private readonly List<IKeyHandler> _handlers = new();

    public void Press(GameKey key) => _pressed.Enqueue(key);

    /// <summary>Forgets the keys still queued: they went down for what a card has just covered.</summary>
    public void Drop() => _pressed.Clear();

    /// <summary>A host key name (the toolkit's, as a replay stores it) to a game key; false for a key the game does not use.</summary>
    public static bool TryParse(string name, out GameKey key) => Enum.TryParse(name, ignoreCase: false, out key) && Enum.IsDefined(key);

    internal void Add(IKeyHandler handler) => _handlers.Add(handler);

    internal void DropDestroyed() => _handlers.RemoveAll(static h => ((Behaviour)h).IsDestroyed);

    internal void Dispatch()
    {
        while (_pressed.Count > 0)
        {
            var key = _pressed.Dequeue();
            int count = _handlers.Count;
            for (int i = 0; i < count; i++)
            {
                if (Scene.ReadyToStep((Behaviour)_handlers[i]))
                    _handlers[i].KeyDown(key);
            }
        }
    }
}
