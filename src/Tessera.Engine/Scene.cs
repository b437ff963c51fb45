using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// The scene: live objects, their behaviours, and the frame loop. One frame runs, in this order:
/// clock, contacts, pointer events, keys, pending start steps, frame steps, late frame steps, due sequence steps,
/// destroys, animators. Drawing follows, by the host. Frame steps of different objects run in creation order,
/// which nothing may rely on.
/// </summary>
public sealed class Scene
{
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<IFrameStep> _frameSteps = new();
    private readonly List<ILateFrameStep> _lateFrameSteps = new();
    private readonly List<SceneObject> _animated = new();
    private readonly List<SceneObject> _pendingDestroys = new();
    private readonly List<(SceneObject Obj, IRetiredObjects Into)> _pendingRetires = new();
    private long _nextId = 1;
    private bool _anyBehaviourRemoved;

    public Scene(FrameClock clock, float canvasWidth = 1080f, float canvasHeight = 1920f)
    {
        Clock = clock;
        Sequences = new SequenceScheduler(clock);
        Contacts = new ContactWorld();
        Pointer = new Pointer(canvasWidth, canvasHeight);
        Root = new SceneObject("Canvas")
        {
            Width = canvasWidth,
            Height = canvasHeight,
            Pivot = Vector2.Zero,
            Anchor = Vector2.Zero,
        };
        RegisterSubtree(Root);
    }

    public FrameClock Clock { get; }
    public SequenceScheduler Sequences { get; }
    public ContactWorld Contacts { get; }
    public Pointer Pointer { get; }
    public KeyboardInput Keyboard { get; } = new();

    /// <summary>The canvas: lower-left corner at (0, 0), one unit per design pixel.</summary>
    public SceneObject Root { get; }

    public float CanvasWidth => Root.Width;
    public float CanvasHeight => Root.Height;

    /// <summary>
    /// Rises whenever anything drawing reads changes (an object's transform, size, activity, image, tint, text, its
    /// place in the tree, its creation or destruction); setting a property to the value it has changes nothing.
    /// A host that finds it unchanged since its last drawn frame may skip drawing.
    /// </summary>
    public long DrawVersion { get; private set; }

    internal void MarkDrawChange() => DrawVersion++;

    private readonly Dictionary<string, float> _pictureSides = new(StringComparer.Ordinal);

    /// <summary>
    /// The largest side (canvas units) pictures are drawn at by objects not in the tree at start (templates that
    /// grow), by picture name: a host that sizes pictures ahead from the live objects reads these as well.
    /// </summary>
    public IReadOnlyDictionary<string, float> DeclaredPictureSides => _pictureSides;

    /// <summary>Declares that <paramref name="picture"/> will be drawn up to <paramref name="side"/> units.</summary>
    public void DeclarePictureSide(Picture picture, float side)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!_pictureSides.TryGetValue(picture.Name, out var known) || side > known)
            _pictureSides[picture.Name] = side;
    }

    /// <summary>Live behaviours, in creation order.</summary>
    public int BehaviourCount => _behaviours.Count;

    /// <summary>Creates a live object under <paramref name="parent"/> (the canvas by default).</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => new(name, parent ?? Root);

    /// <summary>Copies a template subtree under <paramref name="parent"/>, remapping every reference that pointed into the template.</summary>
    public SceneObject Clone(SceneObject template, SceneObject parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = template.DeepCopy(map);
        CloneRemapper.Remap(map);
        copy.SetParent(parent);
        return copy;
    }

    /// <summary>Destroys the object and its subtree when the current frame's steps are done.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        _pendingDestroys.Add(obj);
    }

    /// <summary>
    /// Takes the object and its subtree out of the scene when the current frame's steps are done, exactly as
    /// <see cref="Destroy"/> would (destroy steps run, sequences end, it is destroyed to everything that looks), and
    /// then hands it to <paramref name="into"/> to be brought back by <see cref="Revive"/> instead of made anew.
    /// </summary>
    public void Retire(SceneObject obj, IRetiredObjects into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (obj.IsDestroyed || obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        _pendingDestroys.Add(obj);
        _pendingRetires.Add((obj, into));
    }

    /// <summary>
    /// Brings a retired object and its subtree back under <paramref name="parent"/> as a fresh clone joins the scene:
    /// new creation order, its behaviours wake and start again, its contact circles new to the contact pass, its
    /// animators at their entry clip. Reset its state to the template's first (<see cref="SceneObject.ResetTo"/>).
    /// </summary>
    public void Revive(SceneObject obj, SceneObject parent)
    {
        if (!obj.IsRetired)
            throw new InvalidOperationException($"'{obj.Name}' is not retired.");
        if (obj.Parent != null)
            throw new InvalidOperationException($"'{obj.Name}' is still attached to '{obj.Parent.Name}'.");
        Unretire(obj);
        obj.SetParent(parent);
    }

    private static void Unretire(SceneObject obj)
    {
        obj.IsRetired = false;
        obj.IsDestroyed = false;
        obj.IsDestroyPending = false;
        obj.Scene = null;
        obj.Id = 0;
        var behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            behaviours[i].Started = false;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            Unretire(children[i]);
    }

    public T? FindObjectOfType<T>() where T : Behaviour
    {
        foreach (var b in _behaviours)
        {
            if (b is T t && !b.IsDestroyed && b.Owner.ActiveInHierarchy)
                return t;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results) where T : Behaviour
    {
        results.Clear();
        foreach (var b in _behaviours)
        {
            if (b is T t && !b.IsDestroyed && b.Owner.ActiveInHierarchy)
                results.Add(t);
        }
    }

    public Vector2 ToCanvas(Vector2 viewportPixels) => new(
        viewportPixels.X * CanvasWidth / Pointer.ViewportWidth,
        viewportPixels.Y * CanvasHeight / Pointer.ViewportHeight);

    public Vector2 ToViewport(Vector2 canvasPoint) => new(
        canvasPoint.X * Pointer.ViewportWidth / CanvasWidth,
        canvasPoint.Y * Pointer.ViewportHeight / CanvasHeight);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Clock.Advance();
        Contacts.Step();
        Pointer.Dispatch(this);
        Keyboard.Dispatch();
        RunPendingStarts();
        RunFrameSteps();
        RunLateFrameSteps();
        Sequences.RunDue();
        ApplyDestroys();
        RunAnimators();
    }

    /// <summary>
    /// A click on an object from another input (a key), through the same press, release and button path as a pointer
    /// click on its centre. Refused, as that click would miss it, when the object is inactive or something else lies on
    /// top of it there (a panel's backdrop), or while the pointer is held down.
    /// </summary>
    public bool Click(SceneObject target)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy || Pointer.IsDown)
            return false;
        if (!ReferenceEquals(HitTest(target.WorldPosition), target))
            return false;
        Pointer.Click(target);
        return true;
    }

    /// <summary>The topmost active object with a touch area or button under a canvas point.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint) => HitTest(Root, Matrix3x2.Identity, canvasPoint);

    private static SceneObject? HitTest(SceneObject obj, Matrix3x2 parentWorld, Vector2 point)
    {
        // An object not yet made (a behaviour awaiting its start step) is not in play: a press on it would find it half-built.
        if (!obj.ActiveSelf || obj.IsDestroyed || !BehavioursReady(obj))
            return null;
        var world = obj.LocalMatrix * parentWorld;
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], world, point);
            if (hit != null)
                return hit;
        }
        if (obj.Touch == null && obj.Button == null)
            return null;
        if (!Matrix3x2.Invert(world, out var inverse))
            return null;
        var local = Vector2.Transform(point, inverse);
        if (obj.Touch is { } touch && local.LengthSquared() <= touch.Radius * touch.Radius)
            return obj;
        if (obj.Button != null)
        {
            var min = obj.RectMin;
            if (local.X >= min.X && local.Y >= min.Y && local.X <= min.X + obj.Width && local.Y <= min.Y + obj.Height)
                return obj;
        }
        return null;
    }

    internal void RegisterSubtree(SceneObject obj)
    {
        obj.Scene = this;
        DrawVersion++;
        obj.Id = _nextId++;
        if (obj.Contact != null)
            Contacts.Register(obj.Contact);
        if (obj.Animator != null)
            _animated.Add(obj);
        // By index: a foreach over the read-only list would box its enumerator for every object.
        var behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            RegisterBehaviour(behaviours[i]);
        // Children are registered after their parent's behaviours woke, in sibling order.
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            RegisterSubtree(children[i]);
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        _behaviours.Add(b);
        if (b is IFrameStep f)
            _frameSteps.Add(f);
        if (b is ILateFrameStep late)
            _lateFrameSteps.Add(late);
        if (b is IKeyHandler keys)
            Keyboard.Add(keys);
        if (b is IStartStep)
            _pendingStarts.Add(b);
        if (b is IWakeStep w)
            w.Wake();
    }

    /// <summary>
    /// Makes a pooled object's behaviours start again, as a fresh clone's would: each start step runs before
    /// its next frame step, and no frame step runs until then.
    /// </summary>
    public void Rearm(SceneObject obj)
    {
        var behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is IStartStep && b.Started)
            {
                b.Started = false;
                _pendingStarts.Add(b);
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            Rearm(children[i]);
    }

    /// <summary>Adds an animator to an object after creation.</summary>
    public void TrackAnimator(SceneObject obj)
    {
        if (obj.Animator != null && !_animated.Contains(obj))
            _animated.Add(obj);
    }

    private void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0)
            return;
        // Starts may create objects whose starts join this same pass.
        int i = 0;
        bool anyLeft = false;
        while (i < _pendingStarts.Count)
        {
            var b = _pendingStarts[i];
            if (b.Started || b.IsDestroyed)
            {
                i++;
                continue;
            }
            if (!b.Owner.ActiveInHierarchy)
            {
                anyLeft = true;
                i++;
                continue;
            }
            b.Started = true;
            ((IStartStep)b).Start();
            i++;
        }
        if (anyLeft)
            _pendingStarts.RemoveAll(static b => b.Started || b.IsDestroyed);
        else
            _pendingStarts.Clear();
    }

    private void RunFrameSteps()
    {
        var steps = _frameSteps;
        // New behaviours made during this pass take their first frame step next frame, after their start.
        int count = steps.Count;
        for (int i = 0; i < count; i++)
        {
            if (ReadyToStep((Behaviour)steps[i]))
                steps[i].FrameStep();
        }
    }

    private void RunLateFrameSteps()
    {
        var steps = _lateFrameSteps;
        int count = steps.Count;
        for (int i = 0; i < count; i++)
        {
            if (ReadyToStep((Behaviour)steps[i]))
                steps[i].LateFrameStep();
        }
    }

    /// <summary>
    /// A behaviour hears frames, keys, the pointer and contacts: alive, started if it has a start step, and active in
    /// the hierarchy. A clone or a revived object is thus out of reach of input until its start steps have made it.
    /// </summary>
    internal static bool ReadyToStep(Behaviour b) =>
        !b.IsDestroyed && (b.Started || b is not IStartStep) && b.Owner.ActiveInHierarchy;

    /// <summary>Every behaviour of the object is past its start step (if it has one).</summary>
    private static bool BehavioursReady(SceneObject obj)
    {
        var behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (!behaviours[i].Started && behaviours[i] is IStartStep)
                return false;
        }
        return true;
    }

    private void ApplyDestroys()
    {
        if (_pendingDestroys.Count == 0)
            return;
        // Destroys asked for by the destroys themselves are handled in the same pass.
        for (int i = 0; i < _pendingDestroys.Count; i++)
        {
            var obj = _pendingDestroys[i];
            if (obj.IsDestroyed)
                continue;
            obj.DetachFromParent();
            MarkDestroyed(obj);
        }
        _pendingDestroys.Clear();
        if (_anyBehaviourRemoved)
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _frameSteps.RemoveAll(static f => ((Behaviour)f).IsDestroyed);
            _lateFrameSteps.RemoveAll(static f => ((Behaviour)f).IsDestroyed);
            Keyboard.DropDestroyed();
            _pendingStarts.RemoveAll(static b => b.IsDestroyed);
            _animated.RemoveAll(static o => o.IsDestroyed);
            _anyBehaviourRemoved = false;
        }
        Sequences.DropDestroyed();
        Contacts.MarkRemoved();
        Pointer.ForgetDestroyed();
        HandOverRetired();
    }

    /// <summary>Once nothing in the scene refers to them any more, retired objects go to their keepers.</summary>
    private void HandOverRetired()
    {
        if (_pendingRetires.Count == 0)
            return;
        for (int i = 0; i < _pendingRetires.Count; i++)
        {
            var (obj, into) = _pendingRetires[i];
            MarkRetired(obj);
            into.Retired(obj);
        }
        _pendingRetires.Clear();
    }

    private void MarkRetired(SceneObject obj)
    {
        obj.IsRetired = true;
        obj.Scene = null;
        if (obj.Contact != null)
            Contacts.Unregister(obj.Contact);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            MarkRetired(children[i]);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        var behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is IDestroyStep d)
                d.OnDestroyed();
        }
        obj.IsDestroyed = true;
        obj.IsDestroyPending = false;
        DrawVersion++;
        if (obj.Behaviours.Count > 0 || obj.Animator != null)
            _anyBehaviourRemoved = true;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            MarkDestroyed(children[i]);
    }

    private void RunAnimators()
    {
        int framesPerSecond = Clock.FramesPerSecond;
        var animated = _animated;
        for (int i = 0; i < animated.Count; i++)
        {
            var o = animated[i];
            o.Animator?.Tick(o, framesPerSecond);
        }
    }
}
