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
    private string _text = string.Empty;
    private int _number;
    private bool _showsNumber;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            _showsNumber = false;
        }
    }

    /// <summary>Line height in canvas units.</summary>
    public float Size { get; set; } = 48f;
    public bool Bold { get; set; }
    public Rgba8 Color { get; set; } = Rgba8.White;
    public TextAlign Align { get; set; }

    /// <summary>Shows an integer in decimal; formats only when the value changes, so a per-frame call allocates nothing.</summary>
    public void SetNumber(int value)
    {
        if (_showsNumber && value == _number)
            return;
        _text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _number = value;
        _showsNumber = true;
    }

    internal TextLabel Copy() => new()
    {
        _text = _text,
        _number = _number,
        _showsNumber = _showsNumber,
        Size = Size,
        Bold = Bold,
        Color = Color,
        Align = Align,
    };
}
