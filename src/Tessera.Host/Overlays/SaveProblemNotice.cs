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
    public const float StripHeight = 60f;
    public const float TextSize = 27f;

    public static readonly Rgba8 StripColour = new(18, 23, 53, 215);
    public static readonly Rgba8 TextColour = new(254, 185, 22, 255);

    private readonly Func<StoreFault> _fault;
    private readonly Func<string> _language;
    private StoreFault _shown;
    private bool _russian;
    private int _version;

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

    public void Step(long frame)
    {
        var fault = _fault();
        var russian = _language() == "ru";
        if (fault != _shown || russian != _russian)
        {
            _shown = fault;
            _russian = russian;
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
        painter.Text(TextOf(_shown, _russian), new Vector2(topLeft.X + (size.X / 2f), topLeft.Y + (StripHeight / 2f)), TextSize, TextColour);
    }
}
