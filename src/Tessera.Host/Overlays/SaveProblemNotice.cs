using System.Numerics;
using Tessera.Engine;
using Tessera.Host.Input;
using Tessera.Host.Storage;

namespace Tessera.Host.Overlays;

/// <summary>
/// A thin strip along the top edge while the store cannot write, saying why in the game's language; it goes away
/// with the first write that succeeds. It never takes input: the game goes on under it.
/// </summary>
public sealed class SaveProblemNotice : IHostOverlay
{
    // Two lines (the problem, then its cause) so the longest cause fits a narrow window at a legible size.
    public const float StripHeight = 104f;
    public const float TextSize = LegibleText.Smallest;
    public const float LineGap = 42f;

    public static readonly Rgba8 StripColour = new(18, 23, 53, 215);
    public static readonly Rgba8 TextColour = new(254, 185, 22, 255);

    private readonly Func<StoreFault> _fault;
    private readonly Func<string> _language;
    private StoreFault _shown;
    private bool _russian;
    private int _version;
    private string _first = "";
    private string _second = "";

    /// <param name="fault">The store's current fault, read once a frame.</param>
    /// <param name="language">Two-letter code of the game's language ("ru" shows Russian, anything else English).</param>
    public SaveProblemNotice(Func<StoreFault> fault, Func<string> language)
    {
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentNullException.ThrowIfNull(language);
        _fault = fault;
        _language = language;
    }

    public bool IsVisible => _shown != StoreFault.None;

    public bool CapturesInput => false;

    public int Version => _version;

    /// <summary>The text shown now, or null.</summary>
    public string? Text => IsVisible ? TextOf(_shown, _russian) : null;

    public static string TextOf(StoreFault fault, bool russian) => (fault, russian) switch
    {
        (StoreFault.InUse, false) => "Progress is not being saved: the save file is in use by another program",
        (StoreFault.InUse, true) => "Прогресс не сохраняется: файл сохранения занят другой программой",
        (StoreFault.DiskFull, false) => "Progress is not being saved: the disk is full",
        (StoreFault.DiskFull, true) => "Прогресс не сохраняется: диск заполнен",
        (StoreFault.ReadOnly, false) => "Progress is not being saved: the save file is read-only",
        (StoreFault.ReadOnly, true) => "Прогресс не сохраняется: файл сохранения только для чтения",
        (_, false) => "Progress is not being saved: the save file cannot be written",
        (_, true) => "Прогресс не сохраняется: файл сохранения не удаётся записать",
    };

    /// <summary>The notice split after its colon: what is wrong, then why.</summary>
    public static (string First, string Second) LinesOf(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? (text, "") : (text[..(colon + 1)], text[(colon + 1)..].TrimStart());
    }

    public void Step(long frame)
    {
        var fault = _fault();
        var russian = _language() == "ru";
        if (fault != _shown || russian != _russian)
        {
            _shown = fault;
            _russian = russian;
            (_first, _second) = LinesOf(TextOf(fault, russian));
            _version++;
        }
    }

    public bool HandlePointer(HostInputKind kind, Vector2 canvas) => false;

    public bool HandleKey(string key) => false;

    public void Describe(List<OverlayEntry> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Add(new OverlayEntry("SaveProblemNotice", "overlays/SaveProblemNotice", 540f, StripHeight / 2f, 1080f, StripHeight, StripColour, Text));
    }

    public void Draw(IOverlayPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        var (topLeft, size) = painter.Window;
        // Along the window's top edge, over the letterbox too, so it never covers the board.
        painter.FillRectangle(topLeft, new Vector2(size.X, StripHeight), StripColour);
        var middle = topLeft.Y + (StripHeight / 2f);
        painter.Text(_first, new Vector2(topLeft.X + (size.X / 2f), middle - (LineGap / 2f)), TextSize, TextColour);
        painter.Text(_second, new Vector2(topLeft.X + (size.X / 2f), middle + (LineGap / 2f)), TextSize, TextColour);
    }
}
