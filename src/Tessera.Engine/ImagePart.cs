namespace Tessera.Engine;

/// <summary>A picture drawn stretched over its object's rectangle, multiplied by a tint.</summary>
public sealed class ImagePart
{
    private Picture? _picture;
    private Rgba8 _tint = Rgba8.White;
    private bool _additive;
    private bool _coversWindow;

    /// <summary>The object showing this image; its scene hears of every change.</summary>
    public SceneObject? Owner { get; internal set; }

    public Picture? Picture
    {
        get => _picture;
        set
        {
            if (ReferenceEquals(_picture, value))
                return;
            _picture = value;
            Owner?.Changed();
        }
    }

    public Rgba8 Tint
    {
        get => _tint;
        set
        {
            if (FieldChange.Set(ref _tint, value))
                Owner?.Changed();
        }
    }

    /// <summary>Drawn with additive blending (glows).</summary>
    public bool Additive
    {
        get => _additive;
        set
        {
            if (FieldChange.Set(ref _additive, value))
                Owner?.Changed();
        }
    }

    /// <summary>A plain tint that also covers what a host shows around the canvas (the dimmed screen behind a panel).</summary>
    public bool CoversWindow
    {
        get => _coversWindow;
        set
        {
            if (FieldChange.Set(ref _coversWindow, value))
                Owner?.Changed();
        }
    }

    internal ImagePart Copy() => new() { Picture = Picture, Tint = Tint, Additive = Additive, CoversWindow = CoversWindow };
}
