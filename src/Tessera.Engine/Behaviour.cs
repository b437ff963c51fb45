namespace Tessera.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. Hooks are the interfaces in Hooks.cs; a behaviour
/// implements only those it needs. Fields are copied when the object is cloned, with references into the
/// cloned subtree remapped to the copy.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _owner;

    /// <summary>The object this behaviour is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("Behaviour is not attached.");

    public bool IsDestroyed => _owner?.IsDestroyed ?? true;

    /// <summary>The scene of the owner; only live objects have one.</summary>
    protected Scene Scene => Owner.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{Owner.Name}' is not in a scene.");

    internal bool Started { get; set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>The owner, or null before it is attached.</summary>
    internal SceneObject? AttachedTo => _owner;

    /// <summary>Starts a sequence owned by this behaviour; its first step runs inside this call.</summary>
    protected void StartSequence(IEnumerator<Wait> routine) => Scene.Sequences.Start(this, routine);

    /// <summary>Looks up the single live behaviour of a type.</summary>
    protected T? FindObjectOfType<T>() where T : Behaviour => Scene.FindObjectOfType<T>();

    internal Behaviour ShallowCopy() => (Behaviour)MemberwiseClone();
}
