using Tessera.Host.Input;

namespace Tessera.Host.Advertising;

/// <summary>
/// The built-in player's hand on the house cards: once a card's close control is there it presses and, a frame
/// later, releases on it, through the same input door as a person. The rewarded card it watches to the end first,
/// since the player asked for it to get the re-deal.
/// </summary>
public sealed class AutoplayCardCloser
{
    private readonly HouseAdvertisingOverlay _cards;
    private readonly HostInputRouter _input;
    private readonly Overlays.OverlayStack _overlays;
    private System.Numerics.Vector2? _pressedAt;

    /// <param name="overlays">Where the card stands on the canvas: its control is pressed there.</param>
    public AutoplayCardCloser(HouseAdvertisingOverlay cards, HostInputRouter input, Overlays.OverlayStack overlays)
    {
        ArgumentNullException.ThrowIfNull(cards);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(overlays);
        _cards = cards;
        _input = input;
        _overlays = overlays;
    }

    /// <summary>Before the frame: the release of last frame's press, or a new press when a card can be closed.</summary>
    public void Step()
    {
        if (_pressedAt is { } at)
        {
            _input.DeliverScripted(HostInputEvent.Release(at));
            _pressedAt = null;
            return;
        }

        var ads = _cards.Service;
        if (ads.Card == HouseCard.Rewarded && !ads.RewardEarned)
        {
            return;
        }

        if (_cards.ClosePoint is { } point)
        {
            var close = _overlays.Frame.ToCanvas(point);
            _input.DeliverScripted(HostInputEvent.Press(close));
            _pressedAt = close;
        }
    }
}
