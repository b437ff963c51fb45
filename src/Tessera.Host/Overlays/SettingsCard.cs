/*
 * Keeps the settings gear and the card it opens in a single overlay, with `_open` choosing which
 * of the two answers input. A press, hover, dump or draw works out its boxes from the same layout
 * helpers, so what is seen and what is pressed stay in step. A change of setting writes into the
 * shared `PlayerSettings` object, raises the version so the overlay is seen to differ, then hands
 * the settings to the callback that applies and stores them. `OverlayStack` passes points already
 * turned into the overlays' units, and turns the dumped boxes back into canvas units. `Arrange`
 * fits the gear to the frame in use; the card's own layout is fixed.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Host.Input;
using Tessera.Host.Settings;

namespace Tessera.Host.Overlays;

/// <summary>
/// The gear in the top-left corner and the settings card it opens: sound and its volume, full screen, reduced
/// motion, the colour aid and whether a held piece rides above the pointer. The open card takes every press and key; Esc, its close control or a press outside it
/// closes it. Each change is applied at once and stored.
/// </summary>
public sealed class SettingsCard : IHostOverlay
{
    public static readonly Vector2 GearCentre = new(110f, 290f);

    /// <summary>
    /// In the overlays' units, not the canvas': `OverlayArrangement` has already passed it through
    /// the frame.
    /// </summary>
    private Vector2 _gearCentre = GearCentre;

    /// <summary>Where the gear stands in an arrangement of the scene.</summary>
    public void Arrange(OverlayArrangement arrangement)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        if (_gearCentre != arrangement.GearCentre)
        {
            _gearCentre = arrangement.GearCentre;
            _version++;
        }

        // The gear keeps its shape at the frame's smaller scale; so does where it answers.
        var frame = arrangement.Frame;
        // Stretch that undoes the frame's uneven scaling, with the smaller axis at 1. Scales of 1
        // across and 0.68 down give (1.47, 1); equal scales give (1, 1).
        _gearShape = new Vector2(frame.Scale, frame.VerticalScale) / MathF.Min(frame.Scale, frame.VerticalScale);
    }

    /// <summary>
    /// Multiplies distances and divides sizes. With (1.47, 1) the gear's box is 57.12 by 84 units,
    /// which the frame turns into a 57.12 square on the canvas.
    /// </summary>
    private Vector2 _gearShape = Vector2.One;

    /// <summary>
    /// The circle that answers has a radius of 50.4, a little beyond the gear's drawn half-width of
    /// 42, so a near miss still counts. Stretching the offset first keeps it round on the canvas:
    /// at 1.47 across it reaches 34.3 units sideways and 50.4 down.
    /// </summary>
    private bool OnGear(Vector2 at) => ((at - _gearCentre) * _gearShape).Length() <= GearSize * 0.6f;

    /// <summary>The gear's square as drawn, in the overlays' units.</summary>
    private (Vector2 TopLeft, Vector2 Size) GearBox => (_gearCentre - (new Vector2(GearSize / 2f) / _gearShape), new Vector2(GearSize) / _gearShape);

    /// <summary>The gear's centre now, in the overlays' units.</summary>
    public Vector2 GearAt => _gearCentre;
    public const float GearSize = 84f;
    // Six rows fit where five did, so the card still leaves the waiting pieces below it uncovered.
    private static readonly Vector2 CardSize = new(780f, 964f);
    /// <summary>
    /// Half of `CardSize` taken from the canvas middle (540, 960), giving (150, 478). The halves
    /// are written out, so a change of `CardSize` must be made here too or the card goes off
    /// centre.
    /// </summary>
    private static readonly Vector2 CardTopLeft = new(540f - 390f, 960f - 482f);
    /// <summary>
    /// Measured from the card's top. Six rows of 104 run from 658 to 1282 on the overlay, and the
    /// close control starts at 1298, so a seventh row would run into it unless the card grows.
    /// </summary>
    private const float RowTop = 180f;
    private const float RowHeight = 104f;
    private const float ControlWidth = 220f;
    private const float ControlHeight = 84f;

    private static readonly Rgba8 Dim = new(8, 10, 24, 170);
    // The card is the host's screen card, gradient and rim; this is its colour as the scene dump names it.
    private static readonly Rgba8 Card = new(46, 58, 128, 255);
    private static readonly Rgba8 Line = new(255, 255, 255, 28);
    private static readonly Rgba8 Ink = new(240, 243, 250, 255);
    private static readonly Rgba8 Quiet = new(172, 180, 205, 255);
    private static readonly Rgba8 OnFill = new(254, 185, 22, 255);
    private static readonly Rgba8 OffFill = new(255, 255, 255, 40);
    private static readonly Rgba8 OnInk = new(18, 23, 53, 255);

    /// <summary>
    /// The order is the layout: a row's number times `RowHeight` is its distance down the card. The
    /// loops run from `Sound` to `LiftPiece`, so a row added after the last is neither drawn nor
    /// pressable until their ends move, and `IsOn` and `Label` would treat it as `LiftPiece`.
    /// </summary>
    private enum Row
    {
        Sound,
        Volume,
        FullScreen,
        ReducedMotion,
        ColourAid,
        LiftPiece,
    }

    /// <summary>
    /// Changed in place, so whoever else holds this object sees the new values even before the
    /// callback runs.
    /// </summary>
    private readonly PlayerSettings _settings;
    private readonly Texts _texts;
    private readonly Action<PlayerSettings> _changed;
    private readonly Func<bool> _gameAsks;
    private bool _open;
    /// <summary>
    /// Raised by each change the card makes to its looks. The gear hiding under the game's panel is
    /// not counted here, because the stack adds visibility to its own sum.
    /// </summary>
    private int _version;

    /// <param name="changed">Applies the settings (sound, the game's preferences, the window) and stores them.</param>
    /// <param name="gameAsks">
    /// The game's own dimmed panel (consent, the rate prompt) shows: it takes the pointer, so the gear hides under it
    /// rather than staying bright and pressable above the dim.
    /// </param>
    public SettingsCard(PlayerSettings settings, string language, Action<PlayerSettings> changed, Func<bool>? gameAsks = null)
    {
        _settings = settings;
        // Chosen once: a later change of the game's language does not reach a card already built.
        _texts = language == "ru" ? Texts.Russian : Texts.English;
        _changed = changed;
        // Without the question the gear is never hidden.
        _gameAsks = gameAsks ?? (static () => false);
    }

    public PlayerSettings Settings => _settings;

    public bool IsOpen => _open;

    /// <summary>The gear shows unless the game's panel covers it; the card only when open.</summary>
    public bool IsVisible => _open || !_gameAsks();

    /// <summary>
    /// Opening also moves the overlay in the stack's order: as a gear it lies under full-window
    /// overlays, as a card it is drawn after the small ones and hears input before them.
    /// </summary>
    public bool CapturesInput => _open;

    public int Version => _version;

    public void Step(long frame)
    {
    }

    public void Open()
    {
        if (!_open)
        {
            _open = true;
            _version++;
        }
    }

    public void Close()
    {
        if (_open)
        {
            _open = false;
            _version++;
        }
    }

    /// <summary>The window switched full screen by its own key: the card shows it and remembers it.</summary>
    public void FullScreenChangedByWindow(bool fullScreen)
    {
        // Stops an echo: `Toggle` sets the flag before calling back, so a window that then reports
        // the same state finds nothing to change and the settings are not applied again.
        if (_settings.FullScreen == fullScreen)
        {
            return;
        }

        _settings.FullScreen = fullScreen;
        _version++;
        _changed(_settings);
    }

    public bool HandlePointer(HostInputKind kind, Vector2 canvas)
    {
        if (!_open)
        {
            if (kind == HostInputKind.Press && OnGear(canvas))
            {
                Open();
                // The release of this press finds the card open and is swallowed below, so it does
                // not reach the scene.
                return true;
            }

            return false;
        }

        // Moves and releases are taken but do nothing; controls act on the press alone.
        if (kind != HostInputKind.Press)
        {
            return true;
        }

        // Tested before the rows, so a press outside only closes the card and goes no further to
        // whatever lies beneath.
        if (!OverlayBox.Contains(canvas, CardTopLeft, CardSize) || OverlayBox.Contains(canvas, CloseTopLeft(), new Vector2(ControlWidth * 1.4f, ControlHeight)))
        {
            Close();
            return true;
        }

        // The loop may run on after a hit: controls are 84 high in rows of 104, so the 20 units
        // between them keep one press from reaching two.
        for (var row = Row.Sound; row <= Row.LiftPiece; row++)
        {
            if (row == Row.Volume)
            {
                var (minus, plus) = VolumeControls();
                if (OverlayBox.Contains(canvas, minus, new Vector2(ControlHeight, ControlHeight)))
                {
                    SetVolume(_settings.Volume - 1);
                }
                else if (OverlayBox.Contains(canvas, plus, new Vector2(ControlHeight, ControlHeight)))
                {
                    SetVolume(_settings.Volume + 1);
                }
            }
            else if (OverlayBox.Contains(canvas, ControlTopLeft(row), new Vector2(ControlWidth, ControlHeight)))
            {
                Toggle(row);
            }
        }

        return true;
    }

    /// <summary>The gear, and on the open card every control, answers the resting mouse.</summary>
    public bool Hover(Vector2? canvas)
    {
        // A null point means the mouse is elsewhere or a higher overlay has it; it clears the
        // highlight.
        var spot = canvas is { } at ? ControlAt(at) : null;
        // Compares whole boxes, so moving within one control leaves the version alone and asks for
        // no redraw.
        if (spot != _hovered)
        {
            _hovered = spot;
            _version++;
        }

        return spot is not null;
    }

    private (Vector2 TopLeft, Vector2 Size)? _hovered;

    /// <summary>
    /// Returns the box under the point, for `Draw` to light up. It repeats the boxes
    /// `HandlePointer` tests, and the two must change together, or a control would glow where it
    /// does not answer.
    /// </summary>
    private (Vector2 TopLeft, Vector2 Size)? ControlAt(Vector2 at)
    {
        if (!_open)
        {
            return OnGear(at) ? GearBox : null;
        }

        var close = (CloseTopLeft(), new Vector2(ControlWidth * 1.4f, ControlHeight));
        if (OverlayBox.Contains(at, close.Item1, close.Item2))
        {
            return close;
        }

        for (var row = Row.Sound; row <= Row.LiftPiece; row++)
        {
            if (row == Row.Volume)
            {
                var (minus, plus) = VolumeControls();
                foreach (var box in (ReadOnlySpan<Vector2>)[minus, plus])
                {
                    if (OverlayBox.Contains(at, box, new Vector2(ControlHeight)))
                    {
                        return (box, new Vector2(ControlHeight));
                    }
                }
            }
            else if (OverlayBox.Contains(at, ControlTopLeft(row), new Vector2(ControlWidth, ControlHeight)))
            {
                return (ControlTopLeft(row), new Vector2(ControlWidth, ControlHeight));
            }
        }

        return null;
    }

    /// <summary>The key that opens the card, as the gear does (a game pad's Start).</summary>
    public const string OpenKey = "O";

    /// <summary>
    /// While shut, only `OpenKey` is taken and other keys pass on. While open, every key is taken,
    /// so `OpenKey` does not shut the card again. The stack skips hidden overlays, so the key does
    /// nothing while the game's panel hides the gear.
    /// </summary>
    public bool HandleKey(string key)
    {
        if (!_open)
        {
            if (key == OpenKey)
            {
                Open();
                return true;
            }

            return false;
        }

        if (key == "Escape")
        {
            Close();
        }

        return true;
    }

    public void Describe(List<OverlayEntry> into)
    {
        // Uses the narrowed `GearBox` because the stack scales dumped sizes by both of the frame's
        // scales; a plain 84 square would come out wider than high in landscape.
        into.Add(OverlayBox.Entry("SettingsGear", "Settings/Gear", GearBox.TopLeft, GearBox.Size, Ink, null));
        if (!_open)
        {
            return;
        }

        into.Add(OverlayBox.Entry("SettingsCard", "Settings/Card", CardTopLeft, CardSize, Card, _texts.Title));
        for (var row = Row.Sound; row <= Row.LiftPiece; row++)
        {
            if (row == Row.Volume)
            {
                var (minus, plus) = VolumeControls();
                into.Add(OverlayBox.Entry("VolumeDown", "Settings/Card/Volume/Down", minus, new Vector2(ControlHeight), OffFill, "-"));
                into.Add(OverlayBox.Entry("VolumeUp", "Settings/Card/Volume/Up", plus, new Vector2(ControlHeight), OffFill, "+"));
                var value = VolumeValueCentre();
                into.Add(new OverlayEntry("Volume", "Settings/Card/Volume", value.X, value.Y, ControlWidth - (2f * ControlHeight), ControlHeight, Ink, VolumeText()));
            }
            else
            {
                bool on = IsOn(row);
                // The row's enum name becomes the entry's name and path, so renaming a member
                // changes the scene dump.
                into.Add(OverlayBox.Entry(row.ToString(), "Settings/Card/" + row, ControlTopLeft(row), new Vector2(ControlWidth, ControlHeight),
                    on ? OnFill : OffFill, _texts.Label(row) + ": " + (on ? _texts.On : _texts.Off)));
            }
        }

        into.Add(OverlayBox.Entry("SettingsClose", "Settings/Card/Close", CloseTopLeft(), new Vector2(ControlWidth * 1.4f, ControlHeight), OnFill, _texts.Close));
    }

    public void Draw(IOverlayPainter painter)
    {
        // Drawn first, so the dimming of an open card falls over the gear too.
        DrawGear(painter);
        if (!_open)
        {
            return;
        }

        var (windowTopLeft, windowSize) = painter.Window;
        // Covers the painter's whole window rather than the canvas, so any margins around the
        // canvas are dimmed as well.
        painter.FillRectangle(windowTopLeft, windowSize, Dim);
        painter.Picture("settings_card", CardTopLeft + (CardSize / 2f), CardSize, Rgba8.White);
        painter.Text(_texts.Title, CardTopLeft + new Vector2(CardSize.X / 2f, 90f), 64f, Ink, TextAlign.Center, bold: true);
        for (var row = Row.Sound; row <= Row.LiftPiece; row++)
        {
            float top = CardTopLeft.Y + RowTop + ((int)row * RowHeight);
            painter.FillRectangle(new Vector2(CardTopLeft.X + 50f, top + RowHeight - 2f), new Vector2(CardSize.X - 100f, 2f), Line);
            painter.Text(_texts.Label(row), new Vector2(CardTopLeft.X + 60f, top + (RowHeight / 2f)), 44f, Ink, TextAlign.Left);
            if (row == Row.Volume)
            {
                var (minus, plus) = VolumeControls();
                // With sound off the volume is only greyed: its buttons still work, and the level
                // is kept for when sound returns.
                var volumeInk = _settings.Sound ? Ink : Quiet;
                painter.FillRoundedRectangle(minus, new Vector2(ControlHeight), 20f, OffFill);
                painter.Text("-", minus + new Vector2(ControlHeight / 2f), 56f, volumeInk, TextAlign.Center, bold: true);
                painter.FillRoundedRectangle(plus, new Vector2(ControlHeight), 20f, OffFill);
                painter.Text("+", plus + new Vector2(ControlHeight / 2f), 56f, volumeInk, TextAlign.Center, bold: true);
                painter.Text(VolumeText(), VolumeValueCentre(), 44f, volumeInk, TextAlign.Center, bold: true);
            }
            else
            {
                bool on = IsOn(row);
                var at = ControlTopLeft(row);
                painter.FillRoundedRectangle(at, new Vector2(ControlWidth, ControlHeight), ControlHeight / 2f, on ? OnFill : OffFill);
                painter.Text(on ? _texts.On : _texts.Off, at + new Vector2(ControlWidth / 2f, ControlHeight / 2f), 42f, on ? OnInk : Ink, TextAlign.Center, bold: true);
            }
        }

        var close = CloseTopLeft();
        painter.FillRoundedRectangle(close, new Vector2(ControlWidth * 1.4f, ControlHeight), ControlHeight / 2f, OnFill);
        painter.Text(_texts.Close, close + new Vector2(ControlWidth * 0.7f, ControlHeight / 2f), 44f, OnInk, TextAlign.Center, bold: true);
        if (_hovered is { } hovered)
        {
            // Laid over the finished controls, following their corners: square volume buttons use
            // 20, the wide ones half their height, 42.
            painter.FillRoundedRectangle(hovered.TopLeft, hovered.Size, hovered.Size.X == hovered.Size.Y ? 20f : hovered.Size.Y / 2f, HoverGlow);
        }
    }

    private static readonly Rgba8 HoverGlow = new(255, 255, 255, 44);

    private void DrawGear(IOverlayPainter painter)
    {
        // A hovered gear (the card shut) stands a little larger.
        var size = !_open && _hovered is not null ? GearSize * 1.12f : GearSize;
        // Takes a plain square size, unlike the dump, since the frame's rule keeps square pictures
        // in shape at the smaller scale.
        painter.Picture("gear", _gearCentre, new Vector2(size), new Rgba8(254, 185, 22, 235));
    }

    private void Toggle(Row row)
    {
        switch (row)
        {
            case Row.Sound:
                _settings.Sound = !_settings.Sound;
                break;
            case Row.FullScreen:
                _settings.FullScreen = !_settings.FullScreen;
                break;
            case Row.ReducedMotion:
                _settings.ReducedMotion = !_settings.ReducedMotion;
                break;
            case Row.ColourAid:
                _settings.ColourAid = !_settings.ColourAid;
                break;
            case Row.LiftPiece:
                _settings.LiftPiece = !_settings.LiftPiece;
                break;
        }

        // The setting is already changed here, so the callback reads the new value.
        _version++;
        _changed(_settings);
    }

    private void SetVolume(int volume)
    {
        volume = Math.Clamp(volume, 0, PlayerSettings.VolumeSteps);
        // At either end the clamp gives back the present volume, so a further press neither
        // redraws nor stores anything.
        if (volume == _settings.Volume)
        {
            return;
        }

        _settings.Volume = volume;
        _version++;
        _changed(_settings);
    }

    private bool IsOn(Row row) => row switch
    {
        Row.Sound => _settings.Sound,
        Row.FullScreen => _settings.FullScreen,
        Row.ReducedMotion => _settings.ReducedMotion,
        Row.ColourAid => _settings.ColourAid,
        _ => _settings.LiftPiece,
    };

    /// <summary>
    /// Multiplied before the whole-number division, which would otherwise give 0 for every level
    /// below the top; any fraction of a percent is dropped.
    /// </summary>
    private string VolumeText() => $"{_settings.Volume * 100 / PlayerSettings.VolumeSteps}%";

    /// <summary>
    /// Right-aligned 60 units inside the card and centred in its row. `Sound` gives (650, 668), and
    /// each later row is 104 lower.
    /// </summary>
    private static Vector2 ControlTopLeft(Row row) => new(
        CardTopLeft.X + CardSize.X - 60f - ControlWidth,
        CardTopLeft.Y + RowTop + ((int)row * RowHeight) + ((RowHeight - ControlHeight) / 2f));

    /// <summary>The volume's minus and plus boxes, at either end of the row's control area with the value between them.</summary>
    private static (Vector2 Minus, Vector2 Plus) VolumeControls()
    {
        var control = ControlTopLeft(Row.Volume);
        // The minus box starts 100 units left of the usual control area to make room for the
        // value: minus spans 550 to 634 and plus 786 to 870.
        return (control - new Vector2(100f, 0f), control + new Vector2(ControlWidth - ControlHeight, 0f));
    }

    private static Vector2 VolumeValueCentre()
    {
        var (minus, plus) = VolumeControls();
        // Midway between the inner edges of the two boxes: (634 + 786) / 2 = 710 across, and half
        // a control down.
        return new Vector2((minus.X + ControlHeight + plus.X) / 2f, minus.Y + (ControlHeight / 2f));
    }

    /// <summary>
    /// The close control is 1.4 times `ControlWidth`, 308 units, so stepping back 0.7 of that width
    /// from 540 centres it.
    /// </summary>
    private static Vector2 CloseTopLeft() => new(540f - (ControlWidth * 0.7f), CardTopLeft.Y + CardSize.Y - 60f - ControlHeight);

    private sealed record Texts(string Title, string Sound, string Volume, string FullScreen, string ReducedMotion, string ColourAid, string LiftPiece,
        string On, string Off, string Close)
    {
        public static readonly Texts English = new("Settings", "Sound", "Volume", "Full screen", "Reduced motion", "Colour aid", "Piece above pointer",
            "On", "Off", "Close");
        public static readonly Texts Russian = new("Настройки", "Звук", "Громкость", "Полный экран", "Меньше движения", "Подсказка цвета", "Фигура над курсором",
            "Вкл", "Выкл", "Закрыть");

        public string Label(Row row) => row switch
        {
            Row.Sound => Sound,
            Row.Volume => Volume,
            Row.FullScreen => FullScreen,
            Row.ReducedMotion => ReducedMotion,
            Row.ColourAid => ColourAid,
            _ => LiftPiece,
        };
    }
}
