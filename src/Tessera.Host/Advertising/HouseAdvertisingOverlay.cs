using System.Numerics;
using Tessera.Engine;
using Tessera.Host.Input;
using Tessera.Host.Overlays;

namespace Tessera.Host.Advertising;

/// <summary>
/// Shows the house advertising: the banner card in the banner strip, and the full-window cards that take every
/// press (closed by their close control, their main control once it is offered, or Esc). Steps the service.
/// </summary>
public sealed class HouseAdvertisingOverlay : IHostOverlay
{
    // Canvas units, origin top-left, y down.
    public static readonly Vector2 CardTopLeft = new(100f, 300f);
    public static readonly Vector2 CardSize = new(880f, 1200f);
    public static readonly Vector2 CloseCentre = new(CardTopLeft.X + CardSize.X - 76f, CardTopLeft.Y + 76f);
    public static readonly Vector2 MainCentre = new(540f, 1400f);
    public static readonly Vector2 MainSize = new(540f, 112f);
    public static readonly Vector2 RingCentre = new(540f, 930f);
    public static readonly Vector2 BannerTopLeft = new(24f, 1766f);
    public static readonly Vector2 BannerSize = new(1032f, 136f);

    public const float CloseRadius = 42f;
    public const float RingRadius = 190f;

    private const float CloseHitRadius = 64f;

    private static readonly Rgba8 Backdrop = new(4, 6, 20, 200);
    private static readonly Rgba8 CardFill = new(30, 38, 88, 255);
    private static readonly Rgba8 CardRim = new(74, 86, 170, 255);
    private static readonly Rgba8 Track = new(52, 62, 126, 255);
    private static readonly Rgba8 Amber = new(254, 185, 22, 255);
    private static readonly Rgba8 Lime = new(139, 210, 15, 255);
    private static readonly Rgba8 Ink = new(18, 23, 53, 255);
    private static readonly Rgba8 Light = new(236, 238, 250, 255);
    private static readonly Rgba8 Muted = new(152, 162, 214, 255);
    private static readonly Rgba8 Quiet = new(70, 80, 130, 255);
    private static readonly Rgba8 HoverGlow = new(255, 255, 255, 48);

    // Seconds left are at most ten: their texts are made once, so a frame builds no string.
    private static readonly string[] Numbers = [.. Enumerable.Range(0, 11).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    private readonly HouseAdvertising _ads;
    private readonly HouseAdTexts _texts;
    private readonly string[] _continueIn;
    private readonly Func<int>? _currentMode;
    private Control _pressed;
    private Control _hovered;

    private enum Control
    {
        None,
        Close,
        Main,
        Elsewhere,
    }

    /// <param name="currentMode">The board being played: the banner shows the other boards.</param>
    /// <param name="gameAsks">
    /// The game's own dimmed card (consent, the rate prompt) shows: the banner hides under it, as everything of the
    /// scene is dimmed, rather than stay bright and pressable above the dim.
    /// </param>
    public HouseAdvertisingOverlay(HouseAdvertising ads, HouseAdTexts texts, Func<int>? currentMode = null, Func<bool>? gameAsks = null)
    {
        _currentMode = currentMode;
        _gameAsks = gameAsks ?? (static () => false);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(texts);
        _ads = ads;
        _texts = texts;
        _continueIn = [.. Numbers.Select(n => texts.ContinueIn + n)];
        foreach (var card in texts.Banner)
        {
            _narrowLines[card.Line] = NarrowLines(card.Line);
        }
    }

    // A narrow banner (the landscape strip) shows each card's line a short piece at a time, split once here.
    private readonly Dictionary<string, string[]> _narrowLines = new(StringComparer.Ordinal);
    private Vector2 _bannerTopLeft = BannerTopLeft;
    private Vector2 _bannerSize = BannerSize;
    private int _arrangement;

    /// <summary>The frame is shorter down than across (landscape): lines laid one under the other stand closer.</summary>
    private bool _squeezed;

    /// <summary>The banner takes the strip of an arrangement of the scene.</summary>
    public void Arrange(OverlayArrangement arrangement)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        if (_bannerTopLeft != arrangement.BannerTopLeft || _bannerSize != arrangement.BannerSize)
        {
            _bannerTopLeft = arrangement.BannerTopLeft;
            _bannerSize = arrangement.BannerSize;
            _arrangement++;
        }

        var frame = arrangement.Frame;
        _squeezed = frame.VerticalScale < frame.Scale;
        // The close control keeps its round shape at the frame's smaller scale; so does where it answers.
        _closeShape = new Vector2(frame.Scale, frame.VerticalScale) / MathF.Min(frame.Scale, frame.VerticalScale);
    }

    private Vector2 _closeShape = Vector2.One;

    public HouseAdvertising Service => _ads;

    private readonly Func<bool> _gameAsks;

    /// <summary>The banner is up and no card of the game's covers it.</summary>
    private bool BannerShown => _ads.BannerShows && !_gameAsks();

    public bool IsVisible => BannerShown || _ads.Card != HouseCard.None;

    public bool CapturesInput => _ads.Card != HouseCard.None;

    /// <summary>The full-screen card comes after a new game by itself; the rewarded one is the player's asking.</summary>
    public bool OpensOnItsOwn => _ads.Card == HouseCard.FullScreen;

    public int Version => HashCode.Combine(BannerShown, _ads.BannerCardIndex, _ads.Card, _ads.CardFrames, _ads.RewardEarned, _hovered, _arrangement, NarrowPiece());

    /// <summary>The close control and the main one answer the resting mouse once they act.</summary>
    public bool Hover(Vector2? canvas)
    {
        var control = canvas is { } at && _ads.Card != HouseCard.None ? ControlAt(at) : Control.None;
        if ((control == Control.Close && !_ads.CanClose) || control == Control.Elsewhere)
        {
            control = Control.None;
        }

        _hovered = control;
        return control != Control.None;
    }

    /// <summary>Where a press closes the card now; null while it cannot be closed.</summary>
    public Vector2? ClosePoint => _ads.CanClose ? CloseCentre : null;

    /// <summary>The main control is offered: after the countdown, or once the reward is earned.</summary>
    private bool MainOffered => _ads.Card switch
    {
        HouseCard.FullScreen => true,
        HouseCard.Rewarded => _ads.RewardEarned,
        _ => false,
    };

    public void Step(long frame) => _ads.Step(frame);

    public bool HandlePointer(HostInputKind kind, Vector2 canvas)
    {
        if (_ads.Card == HouseCard.None)
        {
            return false;
        }

        switch (kind)
        {
            case HostInputKind.Press:
                _pressed = ControlAt(canvas);
                break;
            case HostInputKind.Release:
                // A control acts when press and release are both on it, as the game's buttons do.
                if (_pressed is Control.Close or Control.Main && ControlAt(canvas) == _pressed)
                {
                    _ads.Close();
                }

                _pressed = Control.None;
                break;
        }

        return true;
    }

    public bool HandleKey(string key)
    {
        if (_ads.Card == HouseCard.None)
        {
            return false;
        }

        if (key == "Escape")
        {
            _ads.Close();
        }

        // Every key stays with the card while it shows.
        return true;
    }

    public void Describe(List<OverlayEntry> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (BannerShown)
        {
            var card = BannerCardNow();
            into.Add(Entry("HouseBanner", "HouseAdvertising/Banner", _bannerTopLeft + (_bannerSize / 2f), _bannerSize, CardFill, card.Title + "\n" + card.Line));
        }

        if (_ads.Card == HouseCard.None)
        {
            return;
        }

        var name = _ads.Card == HouseCard.FullScreen ? "FullScreen" : "Rewarded";
        into.Add(Entry("HouseCard", $"HouseAdvertising/{name}", CardTopLeft + (CardSize / 2f), CardSize, CardFill,
            _ads.Card == HouseCard.FullScreen ? _texts.Title : _texts.RewardTitle));
        into.Add(Entry("Close", $"HouseAdvertising/{name}/Close", CloseCentre, new Vector2(CloseRadius * 2f) / _closeShape, _ads.CanClose ? Track : Quiet,
            _ads.CanClose ? "\u00d7" : Numbers[SecondsLeft(HouseAdvertising.CloseCountdownFrames)]));
        if (_ads.Card == HouseCard.Rewarded)
        {
            into.Add(Entry("Ring", $"HouseAdvertising/{name}/Ring", RingCentre, new Vector2(RingRadius * 2f), _ads.RewardEarned ? Lime : Amber,
                _ads.RewardEarned ? _texts.Earned : Numbers[SecondsLeft(HouseAdvertising.RewardFrames)]));
        }

        if (MainOffered)
        {
            into.Add(Entry("Main", $"HouseAdvertising/{name}/Main", MainCentre, MainSize, _ads.CanClose ? Amber : Quiet, MainText()));
        }
    }

    public void Draw(IOverlayPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (BannerShown)
        {
            DrawBanner(painter);
        }

        switch (_ads.Card)
        {
            case HouseCard.FullScreen:
                DrawCard(painter, _texts.Tag);
                DrawFullScreen(painter);
                break;
            case HouseCard.Rewarded:
                DrawCard(painter, _texts.RewardedTag);
                DrawRewarded(painter);
                break;
        }
    }

    /// <summary>Every banner card, which changes every half minute while play goes on, and the boards' icons of the full-screen card.</summary>
    public void Foresee(IDrawingForecast into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var card in _texts.Banner)
        {
            if (card.Icon is { } icon)
            {
                into.Picture(icon, 56f);
            }

            into.Text(card.Title, 38f, bold: true);
            into.Text(card.Line, 32f, bold: false);
            into.Text(card.Title, LegibleText.Smallest, bold: true);
            foreach (var piece in _narrowLines[card.Line])
            {
                into.Text(piece, LegibleText.Smallest, bold: false);
            }
        }

        into.Text("?", 56f, bold: true);
        into.Text("?", 34f, bold: true);
        into.Text(_texts.BannerTag, BannerTagSize, bold: false);
        foreach (var board in _texts.Boards)
        {
            into.Picture(board.Icon, 48f);
        }
    }

    private void DrawBanner(IOverlayPainter painter)
    {
        var card = BannerCardNow();
        painter.FillRoundedRectangle(_bannerTopLeft - new Vector2(3f), _bannerSize + new Vector2(6f), 37f, CardRim);
        painter.FillRoundedRectangle(_bannerTopLeft, _bannerSize, 34f, CardFill);
        var narrow = _bannerSize.X < NarrowBanner;
        if (narrow && _narrowLines.TryGetValue(card.Line, out var pieces))
        {
            DrawNarrowBanner(painter, card, pieces);
            return;
        }

        var badge = new Vector2(_bannerTopLeft.X + 76f, _bannerTopLeft.Y + (_bannerSize.Y / 2f));
        DrawBadge(painter, card, badge, 48f, 56f);
        var left = _bannerTopLeft.X + 150f;
        painter.Text(card.Title, new Vector2(left, _bannerTopLeft.Y + 46f), 38f, Amber, TextAlign.Left, bold: true);
        painter.Text(card.Line, new Vector2(left, _bannerTopLeft.Y + 94f), 32f, Light, TextAlign.Left);
        painter.Text(_texts.BannerTag, new Vector2(_bannerTopLeft.X + _bannerSize.X - 28f, _bannerTopLeft.Y + 30f), BannerTagSize, Muted, TextAlign.Right);
    }

    private static void DrawBadge(IOverlayPainter painter, BannerCard card, Vector2 centre, float radius, float mark)
    {
        // The boards' icons are dark marks made for the wheel's amber badges.
        painter.FillCircle(centre, radius, Amber);
        if (card.Icon is { } icon)
        {
            painter.Picture(icon, centre, new Vector2(mark), Rgba8.White);
        }
        else
        {
            painter.Text("?", centre, mark, Ink, TextAlign.Center, bold: true);
        }
    }

    /// <summary>
    /// The landscape strip is too narrow for a card's line at a legible size: three rows (the tag and the badge, the
    /// title, a piece of the line), the pieces taking turns every <see cref="NarrowPieceFrames"/> frames.
    /// </summary>
    private void DrawNarrowBanner(IOverlayPainter painter, BannerCard card, string[] pieces)
    {
        var row = _bannerSize.Y / 3f;
        var left = _bannerTopLeft.X + 22f;
        var right = _bannerTopLeft.X + _bannerSize.X - 22f;
        painter.Text(_texts.BannerTag, new Vector2(left, _bannerTopLeft.Y + (row * 0.55f)), BannerTagSize, Muted, TextAlign.Left);
        DrawBadge(painter, card, new Vector2(right - 26f, _bannerTopLeft.Y + (row * 0.55f)), 26f, 34f);
        painter.Text(card.Title, new Vector2(left, _bannerTopLeft.Y + (row * 1.5f)), LegibleText.Smallest, Amber, TextAlign.Left, bold: true);
        painter.Text(pieces[NarrowPiece() % pieces.Length], new Vector2(left, _bannerTopLeft.Y + (row * 2.45f)), LegibleText.Smallest, Light, TextAlign.Left);
    }

    /// <summary>How long each piece of a narrow banner's line shows.</summary>
    private const int NarrowPieceFrames = 3 * GameSession.FramesPerSecond;

    /// <summary>A narrow piece holds at most this many characters: 32 units of Montserrat fit the landscape strip's width.</summary>
    private const int NarrowPieceLength = 17;

    /// <summary>Which piece of the line a narrow banner shows now (0 while the banner is wide).</summary>
    private int NarrowPiece() => _bannerSize.X < NarrowBanner ? (int)(_ads.BannerCardFrame / NarrowPieceFrames) : 0;

    /// <summary>Below this width (the overlays' units) the banner shows its line a piece at a time.</summary>
    private const float NarrowBanner = 800f;

    private const float BannerTagSize = LegibleText.Smallest;

    /// <summary>
    /// A line cut at spaces into pieces of at most <see cref="NarrowPieceLength"/> characters (a longer word stands
    /// alone), each marked with an ellipsis where the line goes on.
    /// </summary>
    internal static string[] NarrowLines(string line)
    {
        var pieces = new List<string>();
        var piece = new System.Text.StringBuilder();
        foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (piece.Length > 0 && piece.Length + 1 + word.Length > NarrowPieceLength)
            {
                pieces.Add(piece.ToString());
                piece.Clear();
            }

            piece.Append(piece.Length > 0 ? " " : "").Append(word);
        }

        pieces.Add(piece.ToString());
        // A piece the line goes on from, or comes to, says so.
        for (var i = 0; i < pieces.Count; i++)
        {
            pieces[i] = (i > 0 ? "\u2026" : "") + pieces[i] + (i < pieces.Count - 1 ? "\u2026" : "");
        }

        return [.. pieces];
    }

    private void DrawCard(IOverlayPainter painter, string tag)
    {
        var (windowTopLeft, windowSize) = painter.Window;
        painter.FillRectangle(windowTopLeft, windowSize, Backdrop);
        painter.FillRoundedRectangle(CardTopLeft - new Vector2(4f), CardSize + new Vector2(8f), 60f, CardRim);
        painter.FillRoundedRectangle(CardTopLeft, CardSize, 56f, CardFill);
        painter.Text(tag, new Vector2(540f, CardTopLeft.Y + 76f), LegibleText.Smallest, Muted);

        if (_ads.CanClose)
        {
            painter.FillCircle(CloseCentre, _hovered == Control.Close ? CloseRadius + 4f : CloseRadius, _hovered == Control.Close ? CardRim : Track);
            painter.Text("\u00d7", CloseCentre, 76f, Light, TextAlign.Center, bold: true);
        }
        else
        {
            // Full-screen only: the countdown to the close control.
            var fraction = _ads.CardFrames / (float)HouseAdvertising.CloseCountdownFrames;
            painter.Ring(CloseCentre, CloseRadius - 5f, 8f, Track);
            painter.Ring(CloseCentre, CloseRadius - 5f, 8f, Amber, fraction);
            painter.Text(Numbers[SecondsLeft(HouseAdvertising.CloseCountdownFrames)], CloseCentre, 34f, Light, TextAlign.Center, bold: true);
        }
    }

    private void DrawFullScreen(IOverlayPainter painter)
    {
        painter.Text(_texts.Title, new Vector2(540f, 500f), 124f, Amber, TextAlign.Center, bold: true);
        painter.Text(_texts.Subtitle, new Vector2(540f, 620f), 42f, Light);
        for (var i = 0; i < _texts.Boards.Count; i++)
        {
            var board = _texts.Boards[i];
            var y = 740f + (i * 100f);
            var badge = new Vector2(250f, y);
            painter.FillCircle(badge, 40f, Amber);
            painter.Picture(board.Icon, badge, new Vector2(48f), Rgba8.White);
            if (_squeezed)
            {
                // Two lines a board would run into each other down the short landscape card: one line, name and detail apart.
                painter.Text(board.Name, new Vector2(320f, y), 40f, Light, TextAlign.Left, bold: true);
                painter.Text(board.Detail, new Vector2(CardTopLeft.X + CardSize.X - 70f, y), LegibleText.Smallest, Muted, TextAlign.Right);
                continue;
            }

            painter.Text(board.Name, new Vector2(320f, y - 18f), 40f, Light, TextAlign.Left, bold: true);
            painter.Text(board.Detail, new Vector2(320f, y + 24f), LegibleText.Smallest, Muted, TextAlign.Left);
        }

        painter.Text(_texts.Hint, new Vector2(540f, 1260f), 32f, Muted);
        DrawMain(painter, _ads.CanClose);
    }

    private void DrawRewarded(IOverlayPainter painter)
    {
        painter.Text(_texts.RewardTitle, new Vector2(540f, 480f), 92f, Amber, TextAlign.Center, bold: true);
        painter.Text(_texts.RewardLine1, new Vector2(540f, 590f), 38f, Light);
        painter.Text(_texts.RewardLine2, new Vector2(540f, 642f), 38f, Light);

        painter.Ring(RingCentre, RingRadius, 28f, Track);
        if (_ads.RewardEarned)
        {
            painter.Ring(RingCentre, RingRadius, 28f, Lime);
            painter.Text(_texts.Earned, RingCentre, 64f, Lime, TextAlign.Center, bold: true);
            painter.Text(_texts.EarnedLine, new Vector2(540f, 1210f), 34f, Light);
            DrawMain(painter, enabled: true);
        }
        else
        {
            painter.Ring(RingCentre, RingRadius, 28f, Amber, _ads.CardFrames / (float)HouseAdvertising.RewardFrames);
            painter.Text(Numbers[SecondsLeft(HouseAdvertising.RewardFrames)], RingCentre, 128f, Light, TextAlign.Center, bold: true);
            painter.Text(_texts.EarlyClose, new Vector2(540f, 1210f), 34f, Muted);
        }
    }

    private void DrawMain(IOverlayPainter painter, bool enabled)
    {
        var topLeft = MainCentre - (MainSize / 2f);
        painter.FillRoundedRectangle(topLeft, MainSize, MainSize.Y / 2f, enabled ? Amber : Quiet);
        if (enabled && _hovered == Control.Main)
        {
            painter.FillRoundedRectangle(topLeft, MainSize, MainSize.Y / 2f, HoverGlow);
        }
        painter.Text(MainText(), MainCentre, 44f, enabled ? Ink : Muted, TextAlign.Center, bold: true);
    }

    private string MainText() => _ads.Card == HouseCard.Rewarded ? _texts.Collect
        : _ads.CanClose ? _texts.Continue
        : _continueIn[SecondsLeft(HouseAdvertising.CloseCountdownFrames)];

    private int SecondsLeft(int total) =>
        (int)Math.Clamp((total - _ads.CardFrames + GameSession.FramesPerSecond - 1) / GameSession.FramesPerSecond, 0, Numbers.Length - 1);

    /// <summary>The cards take turns, leaving out the board on screen, so each half minute brings another card.</summary>
    private BannerCard BannerCardNow()
    {
        var playing = _currentMode?.Invoke() ?? BannerCard.NoMode;
        var cards = _texts.Banner;
        var eligible = 0;
        for (var i = 0; i < cards.Count; i++)
        {
            eligible += cards[i].Mode == playing && playing != BannerCard.NoMode ? 0 : 1;
        }

        var turn = (int)(_ads.BannerCardIndex % eligible);
        for (var i = 0; i < cards.Count; i++)
        {
            if (cards[i].Mode == playing && playing != BannerCard.NoMode)
            {
                continue;
            }

            if (turn-- == 0)
            {
                return cards[i];
            }
        }

        return _texts.Banner[0];
    }

    private Control ControlAt(Vector2 canvas)
    {
        if (((canvas - CloseCentre) * _closeShape).Length() <= CloseHitRadius)
        {
            return Control.Close;
        }

        var offset = Vector2.Abs(canvas - MainCentre);
        if (MainOffered && offset.X <= MainSize.X / 2f && offset.Y <= MainSize.Y / 2f)
        {
            return Control.Main;
        }

        return Control.Elsewhere;
    }

    private static OverlayEntry Entry(string name, string path, Vector2 centre, Vector2 size, Rgba8 tint, string? text) =>
        new(name, path, centre.X, centre.Y, size.X, size.Y, tint, text);
}
