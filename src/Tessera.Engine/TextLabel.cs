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
        }
    }

    /// <summary>The characters shown; drawing reads these so that a changing number never makes a string.</summary>
    public System.Text.StringBuilder Content => _content;

    public int Length => _content.Length;

    /// <summary>Line height in canvas units.</summary>
    public float Size { get; set; } = 48f;
    public bool Bold { get; set; }
    public Rgba8 Color { get; set; } = Rgba8.White;
    public TextAlign Align { get; set; }

    /// <summary>Lines longer than this many canvas units break at spaces; 0 keeps each line whole.</summary>
    public float WrapWidth { get; set; }

    /// <summary>Shows an integer in decimal; formats only when the value changes, so a per-frame call allocates nothing.</summary>
    public void SetNumber(int value)
    {
        if (_showsNumber && value == _number)
            return;
        _content.Clear().Append(value);
        _text = null;
        _number = value;
        _showsNumber = true;
    }

    internal TextLabel Copy()
    {
        var copy = new TextLabel
        {
            _number = _number,
            _showsNumber = _showsNumber,
            Size = Size,
            Bold = Bold,
            Color = Color,
            Align = Align,
            WrapWidth = WrapWidth,
        };
        copy._content.Append(_content);
        copy._text = _text;
        return copy;
    }
}
