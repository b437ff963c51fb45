using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// An object of the scene. Its frame has its origin at the pivot, x right and y up, in canvas units.
/// The origin sits at <see cref="LocalPosition"/> from the anchor point, a point of the parent's rectangle
/// given in fractions of it (0,0 lower-left, 1,1 upper-right). Scale and turn (degrees, counter-clockwise)
/// apply about the pivot.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        if (parent != null)
            SetParent(parent);
    }

    public string Name { get; set; }

    /// <summary>The scene this object lives in; null for templates and other detached objects.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Creation order within the scene; 0 while detached.</summary>
    public long Id { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Taken out of the scene by <see cref="Scene.Retire"/> and not yet revived; destroyed meanwhile.</summary>
    public bool IsRetired { get; internal set; }

    /// <summary>Destroy was asked for during this frame; it takes effect when the frame's steps are done.</summary>
    public bool IsDestroyPending { get; internal set; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public bool ActiveSelf
    {
        get => _activeSelf;
        set
        {
            if (_activeSelf == value)
                return;
            _activeSelf = value;
            Changed();
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
            {
                if (!o._activeSelf || o.IsDestroyed)
                    return false;
            }
            return true;
        }
    }

    private float _width;
    private float _height;
    private bool _fillParent;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchor = new(0.5f, 0.5f);
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private float _turn;
    private Vector2 _drawOffset;
    private ImagePart? _image;

    private bool _drawnLast;

    /// <summary>
    /// Drawn after the siblings that are not, so a piece being dragged passes over the pieces still waiting;
    /// only the drawing sees it: sibling order, steps and paths stay as they are.
    /// </summary>
    public bool DrawnLast
    {
        get => _drawnLast;
        set => Set(ref _drawnLast, value);
    }

    /// <summary>Takes the parent's rectangle size instead of its own (overlays that cover their parent).</summary>
    public bool FillParent
    {
        get => _fillParent;
        set => Set(ref _fillParent, value);
    }

    public float Width
    {
        get => FillParent && _parent != null ? _parent.Width : _width;
        set => Set(ref _width, value);
    }

    public float Height
    {
        get => FillParent && _parent != null ? _parent.Height : _height;
        set => Set(ref _height, value);
    }
    public Vector2 Size
    {
        get => new(Width, Height);
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    /// <summary>The pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The anchor as a fraction of the parent's rectangle (0, 1 is its top-left corner).</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set => Set(ref _localPosition, value);
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set => Set(ref _localScale, value);
    }

    /// <summary>Turn in degrees, counter-clockwise as the player sees it.</summary>
    public float Turn
    {
        get => _turn;
        set => Set(ref _turn, value);
    }

    /// <summary>
    /// A shift in the parent's frame that only the drawing sees: an object can ease towards the place it already
    /// holds while contacts, touches and positions read the place itself.
    /// </summary>
    public Vector2 DrawOffset
    {
        get => _drawOffset;
        set => Set(ref _drawOffset, value);
    }

    /// <summary>The local transform as drawn: <see cref="LocalMatrix"/> shifted by <see cref="DrawOffset"/>.</summary>
    public Matrix3x2 DrawMatrix
    {
        get
        {
            var m = LocalMatrix;
            m.Translation += DrawOffset;
            return m;
        }
    }


    public ImagePart? Image
    {
        get => _image;
        set
        {
            if (ReferenceEquals(_image, value))
                return;
            _image = value;
            if (value != null)
                value.Owner = this;
            Changed();
        }
    }
    private TextLabel? _text;

    public TextLabel? Text
    {
        get => _text;
        set
        {
            if (ReferenceEquals(_text, value))
                return;
            _text = value;
            if (value != null)
                value.Owner = this;
            Changed();
        }
    }
    private Animator? _animator;

    public Animator? Animator
    {
        get => _animator;
        set
        {
            _animator = value;
            if (value != null)
                Scene?.TrackAnimator(this);
        }
    }
    public ContactCircle? Contact { get; private set; }
    public TouchArea? Touch { get; set; }
    public Button? Button { get; set; }

    public void SetScale(float uniform) => LocalScale = new Vector2(uniform, uniform);

    public ContactCircle AddContact(float radius, int layer)
    {
        Contact = new ContactCircle(this) { Radius = radius, Layer = layer };
        Scene?.Contacts.Register(Contact);
        return Contact;
    }

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        Scene?.RegisterBehaviour(behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
        {
            if (b is T t)
                return t;
        }
        return null;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
                return c;
        }
        return null;
    }

    public void SetParent(SceneObject parent)
    {
        if (ReferenceEquals(_parent, parent))
            return;
        for (var p = parent; p != null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }
        Changed();
        _parent?._children.Remove(this);
        _parent = parent;
        parent._children.Add(this);
        if (parent.Scene != null && Scene == null)
            parent.Scene.RegisterSubtree(this);
        Changed();
    }

    internal void DetachFromParent()
    {
        Changed();
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Something that drawing reads has changed: the scene's frame is no longer the one on screen.</summary>
    internal void Changed() => Scene?.MarkDrawChange();

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (FieldChange.Set(ref field, value))
            Changed();
    }

    /// <summary>The local transform: scale and turn about the pivot, then the move to the origin in the parent's frame.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var origin = LocalPosition;
            if (_parent != null)
            {
                origin += new Vector2(
                    (Anchor.X - _parent.Pivot.X) * _parent.Width,
                    (Anchor.Y - _parent.Pivot.Y) * _parent.Height);
            }
            var m = Matrix3x2.CreateScale(LocalScale);
            if (Turn != 0f)
                m *= Matrix3x2.CreateRotation(Turn * (MathF.PI / 180f));
            m.Translation = origin;
            return m;
        }
    }

    /// <summary>From this object's frame to canvas units.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p != null; p = p._parent)
                m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The pivot's place on the canvas.</summary>
    public Vector2 WorldPosition => WorldMatrix.Translation;

    /// <summary>Places the pivot at a canvas point, whatever the parent.</summary>
    public void SetWorldPosition(Vector2 canvasPoint)
    {
        var local = canvasPoint;
        var anchorPoint = Vector2.Zero;
        if (_parent != null)
        {
            Matrix3x2.Invert(_parent.WorldMatrix, out var inverse);
            local = Vector2.Transform(canvasPoint, inverse);
            anchorPoint = new Vector2(
                (Anchor.X - _parent.Pivot.X) * _parent.Width,
                (Anchor.Y - _parent.Pivot.Y) * _parent.Height);
        }
        LocalPosition = local - anchorPoint;
    }

    /// <summary>The rectangle's lower-left corner in the object's own frame.</summary>
    public Vector2 RectMin => new(-Pivot.X * Width, -Pivot.Y * Height);

    public override string ToString() => Name;

    /// <summary>A copy of this object and its subtree with parts and behaviours; references inside the subtree are remapped.</summary>
    internal SceneObject DeepCopy(Dictionary<object, object> map)
    {
        var copy = new SceneObject(Name)
        {
            _activeSelf = _activeSelf,
            _width = _width,
            _height = _height,
            FillParent = FillParent,
            Pivot = Pivot,
            Anchor = Anchor,
            LocalPosition = LocalPosition,
            LocalScale = LocalScale,
            Turn = Turn,
            Image = Image?.Copy(),
            Text = _text?.Copy(),
            _animator = _animator?.Copy(),
            Touch = Touch?.Copy(),
            Button = Button?.Copy(),
        };
        map[this] = copy;
        if (Image != null) map[Image] = copy.Image!;
        if (Text != null) map[Text] = copy.Text!;
        if (Animator != null) map[Animator] = copy.Animator!;
        if (Contact != null)
        {
            copy.Contact = Contact.Copy(copy);
            map[Contact] = copy.Contact;
        }
        foreach (var b in _behaviours)
        {
            var bc = b.ShallowCopy();
            bc.Attach(copy);
            bc.Started = false;
            copy._behaviours.Add(bc);
            map[b] = bc;
        }
        foreach (var child in _children)
        {
            var cc = child.DeepCopy(map);
            cc._parent = copy;
            copy._children.Add(cc);
        }
        return copy;
    }

    internal void ReplaceContact(ContactCircle? contact) => Contact = contact;

    /// <summary>Takes a retired object off its retired parent, so the two can be revived apart.</summary>
    public void DetachRetired()
    {
        if (!IsRetired)
            throw new InvalidOperationException($"'{Name}' is not retired.");
        DetachFromParent();
    }

    /// <summary>
    /// Makes ready ahead what a reset to this object as a template runs, for its behaviours and its children's, so the
    /// first reuse of a pooled copy in play costs no more than the next. Only reads the template: it may
    /// run on a worker while the scene plays.
    /// </summary>
    public void PrepareResets()
    {
        for (int i = 0; i < _behaviours.Count; i++)
            BehaviourReset.Prepare(_behaviours[i]);
        for (int i = 0; i < _children.Count; i++)
            _children[i].PrepareResets();
    }

    /// <summary>
    /// Puts back everything a clone copies from <paramref name="template"/> (transform, size, activity, image, touch
    /// area, button, contact circle, animator at its entry clip, every field of every behaviour but those marked
    /// <see cref="KeptOnResetAttribute"/>), down the subtree child by child, and what a clone starts without (no draw
    /// offset, not drawn last): a retired object revived after this looks as a new clone does. The subtree must have
    /// the template's shape and behaviours; texts are not reset.
    /// </summary>
    public void ResetTo(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        ResetSubtree(template, this, template);
    }

    private void ResetSubtree(SceneObject template, SceneObject root, SceneObject templateRoot)
    {
        if (_children.Count != template._children.Count)
            throw new InvalidOperationException($"'{Name}' has {_children.Count} children, its template '{template.Name}' {template._children.Count}.");
        if ((_image == null) != (template._image == null) || (Contact == null) != (template.Contact == null) ||
            (_animator == null) != (template._animator == null) || (Touch == null) != (template.Touch == null) ||
            (Button == null) != (template.Button == null))
            throw new InvalidOperationException($"'{Name}' does not have the parts of its template '{template.Name}'.");
        Name = template.Name;
        ActiveSelf = template._activeSelf;
        Width = template._width;
        Height = template._height;
        FillParent = template.FillParent;
        Pivot = template.Pivot;
        Anchor = template.Anchor;
        LocalPosition = template.LocalPosition;
        LocalScale = template.LocalScale;
        Turn = template.Turn;
        DrawOffset = Vector2.Zero;
        DrawnLast = false;
        if (_image != null)
        {
            var from = template._image!;
            _image.Picture = from.Picture;
            _image.Tint = from.Tint;
            _image.Additive = from.Additive;
            _image.CoversWindow = from.CoversWindow;
        }
        if (Contact != null)
        {
            var from = template.Contact!;
            Contact.Radius = from.Radius;
            Contact.Offset = from.Offset;
            Contact.Layer = from.Layer;
        }
        if (Touch != null)
            Touch.Radius = template.Touch!.Radius;
        if (Button != null)
        {
            Button.Clicked = template.Button!.Clicked;
            Button.Interactable = template.Button.Interactable;
        }
        _animator?.ResetTo(template._animator!);
        if (_behaviours.Count != template._behaviours.Count)
            throw new InvalidOperationException($"'{Name}' has {_behaviours.Count} behaviours, its template '{template.Name}' {template._behaviours.Count}.");
        for (int i = 0; i < _behaviours.Count; i++)
            BehaviourReset.Reset(_behaviours[i], template._behaviours[i], root, templateRoot);
        for (int i = 0; i < _children.Count; i++)
            _children[i].ResetSubtree(template._children[i], root, templateRoot);
    }
}
