namespace Tessera.Engine;

/// <summary>
/// Keeps put-away copies of one template so short-lived effects reuse objects instead of cloning and
/// destroying them. A rented object behaves like a fresh clone: active, its start steps run again, its
/// animator back at its entry clip. Putting one away ends its sequences, as destroying it would.
/// </summary>
public sealed class ScenePool
{
    private readonly Scene _scene;
    private readonly SceneObject _template;
    private readonly Stack<SceneObject> _idle = new();

    public ScenePool(Scene scene, SceneObject template)
    {
        _scene = scene;
        _template = template;
    }

    public SceneObject Template => _template;

    /// <summary>Objects waiting to be reused.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>Objects made so far, in use or idle.</summary>
    public int Created { get; private set; }

    public SceneObject Rent(SceneObject parent)
    {
        while (_idle.Count > 0)
        {
            var obj = _idle.Pop();
            if (obj.IsDestroyed || obj.IsDestroyPending)
                continue;
            if (!ReferenceEquals(obj.Parent, parent))
                obj.SetParent(parent);
            obj.ActiveSelf = true;
            _scene.Rearm(obj);
            return obj;
        }
        Created++;
        var copy = _scene.Clone(_template, parent);
        copy.ActiveSelf = true;
        return copy;
    }

    /// <summary>
    /// Makes copies ahead, put away under <paramref name="parent"/>, until at least <paramref name="idle"/> wait: an
    /// event that knows what it will rent (a clear's lights) makes them as it starts, not frame by frame later.
    /// </summary>
    public void Reserve(SceneObject parent, int idle)
    {
        while (_idle.Count < idle)
        {
            Created++;
            var copy = _scene.Clone(_template, parent);
            copy.ActiveSelf = false;
            _idle.Push(copy);
        }
    }

    public void Return(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
            return;
        obj.ActiveSelf = false;
        var behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            _scene.Sequences.StopAll(behaviours[i]);
        _idle.Push(obj);
    }
}
