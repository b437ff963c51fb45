namespace Tessera.Engine;

public enum TextAlign
{
    Center,
    Left,
    Right,
}

/// <summary>A text display centred (or aligned) on its object's pivot.</summary>
public sealed class TextLabel
{
    private readonly System.Text.StringBuilder _content = new();
    private string? _text = string.Empty;
    private int _number;
    private bool _showsNumber;

    /// <summary>The object showing this text; triggers and activation go through it.</summary>
    public SceneObject? Owner { get; internal set; }

    public string Text
    {
        get => _text ??= _content.ToString();
        set
        {
            value ??= string.Empty;
            _showsNumber = false;
            if (ReferenceEquals(value, _text))
                return;
            _text = value;
            _content.Clear().Append(value);
            Revision++;
            Owner?.Changed();
        }
    }

    /// <summary>The characters shown, to read: a change made here directly is not seen by the host's frame skipping.</summary>
    public System.Text.StringBuilder Content => _content;

    /// <summary>Counts the changes of the characters shown, so a drawer can tell a new text without reading it.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// The characters are a number set by <see cref="SetNumber(int, char)"/>: one line, no spaces, and no string is
    /// made of them unless <see cref="Text"/> is read, so a drawer reads <see cref="Content"/> instead.
    /// </summary>
    public bool ShowsNumber => _showsNumber;

    public int Length => _content.Length;

    private float _size = 48f;
    private bool _bold;
    private Rgba8 _color = Rgba8.White;
    private TextAlign _align;

    /// <summary>Line height in canvas units.</summary>
    public float Size
    {
        get => _size;
        set
        {
            if (FieldChange.Set(ref _size, value))
                Owner?.Changed();
        }
    }

    public bool Bold
    {
        get => _bold;
        set
        {
            if (FieldChange.Set(ref _bold, value))
                Owner?.Changed();
        }
    }

    public Rgba8 Color
    {
        get => _color;
        set
        {
            if (FieldChange.Set(ref _color, value))
                Owner?.Changed();
        }
    }

    public TextAlign Align
    {
        get => _align;
        set
        {
            if (_align == value)
                return;
            _align = value;
            Owner?.Changed();
        }
    }

    private float _wrapWidth;

    /// <summary>Lines longer than this many canvas units break at spaces; 0 keeps each line whole.</summary>
    public float WrapWidth
    {
        get => _wrapWidth;
        set
        {
            if (FieldChange.Set(ref _wrapWidth, value))
                Owner?.Changed();
        }
    }

    private Rgba8 _outline = Rgba8.Transparent;
    private float _outlineWidth;

    /// <summary>A rim drawn around every glyph, so the text reads over any colour; transparent draws none.</summary>
    public Rgba8 Outline
    {
        get => _outline;
        set
        {
            if (FieldChange.Set(ref _outline, value))
                Owner?.Changed();
        }
    }

    /// <summary>Width of the rim in canvas units.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set
        {
            if (FieldChange.Set(ref _outlineWidth, value))
                Owner?.Changed();
        }
    }

    /// <summary>Shows an integer in decimal; formats only when the value changes, so a per-frame call allocates nothing.</summary>
    public void SetNumber(int value) => SetNumber(value, '\0');

    /// <summary>Shows an integer after a sign such as '+' ('\0' for none), without making a string.</summary>
    public void SetNumber(int value, char sign)
    {
        if (_showsNumber && value == _number && sign == _sign)
            return;
        _content.Clear();
        if (sign != '\0')
            _content.Append(sign);
        _content.Append(value);
        _text = null;
        _number = value;
        _sign = sign;
        _showsNumber = true;
        Revision++;
        Owner?.Changed();
    }

    private char _sign;

    internal TextLabel Copy()
    {
        var copy = new TextLabel
        {
            _number = _number,
            _showsNumber = _showsNumber,
            _sign = _sign,
            Size = Size,
            Bold = Bold,
            Color = Color,
            Align = Align,
            WrapWidth = WrapWidth,
            Outline = Outline,
            OutlineWidth = OutlineWidth,
        };
        copy._content.Append(_content);
        copy._text = _text;
        return copy;
    }
}
