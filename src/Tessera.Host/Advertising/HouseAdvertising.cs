using Tessera.Platform;

namespace Tessera.Host.Advertising;

/// <summary>Which full-window card the house advertising shows.</summary>
public enum HouseCard
{
    None,
    FullScreen,
    Rewarded,
}

/// <summary>
/// The desktop's advertising service: the game's own cards, with no network and nothing recorded about the player.
/// Every timing runs on the frame clock: <see cref="Step"/> runs before the scene's frame, in the window and headless
/// alike. Turned off, it accepts every request and never completes a load.
/// </summary>
public sealed class HouseAdvertising : IAdvertisingService
{
    public const int LoadFrames = 60;
    public const int CloseCountdownFrames = 180;
    public const int RewardFrames = 600;
    public const int BannerCardFrames = 1800;

    private const long Never = long.MaxValue;
    private static readonly Reward Redeal = new("redeal", 1);

    private readonly bool _enabled;
    private long _frame;
    private long _bannerReadyAt = Never;
    private InterstitialAd? _interstitial;
    private long _interstitialReadyAt = Never;
    private long _rewardedReadyAt = Never;
    private bool _fullScreenWaiting;
    private bool _closeAsked;

    /// <param name="enabled">False: no load ever completes.</param>
    public HouseAdvertising(bool enabled) => _enabled = enabled;

    public RewardedVideo RewardedVideo { get; } = new();

    /// <summary>The application identifier given at initialisation; null before.</summary>
    public string? AppId { get; private set; }

    public BannerView? Banner { get; private set; }

    /// <summary>The banner has loaded and fills its strip.</summary>
    public bool BannerShows => Banner is not null && _frame >= _bannerReadyAt;

    /// <summary>Which banner card shows: the next one every <see cref="BannerCardFrames"/> frames.</summary>
    public long BannerCardIndex => BannerShows ? (_frame - _bannerReadyAt) / BannerCardFrames : 0;

    /// <summary>Frames the banner card now showing has shown.</summary>
    public long BannerCardFrame => BannerShows ? (_frame - _bannerReadyAt) % BannerCardFrames : 0;

    public HouseCard Card { get; private set; }

    /// <summary>Frames the current card has shown.</summary>
    public long CardFrames { get; private set; }

    /// <summary>The rewarded card's ring has completed and the reward was raised.</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>The card can be closed now: a full-screen one after its countdown, the rewarded one at once.</summary>
    public bool CanClose => Card switch
    {
        HouseCard.FullScreen => !_closeAsked && CardFrames >= CloseCountdownFrames,
        HouseCard.Rewarded => !_closeAsked,
        _ => false,
    };

    public bool IsRewardedVideoLoaded => _frame >= _rewardedReadyAt;

    /// <summary>
    /// The frame about to run: a close asked for since the last frame takes effect (raising the closed event of the
    /// rewarded card), then the card's time moves on and the reward is raised when the ring completes.
    /// </summary>
    public void Step(long frame)
    {
        var elapsed = frame - _frame;
        _frame = frame;
        if (_closeAsked)
        {
            _closeAsked = false;
            CloseNow();
        }

        if (Card == HouseCard.None)
        {
            return;
        }

        CardFrames += elapsed;
        if (Card == HouseCard.Rewarded && !RewardEarned && CardFrames >= RewardFrames)
        {
            RewardEarned = true;
            RewardedVideo.RaiseRewarded(Redeal);
        }
    }

    /// <summary>
    /// Asks to close the card; true when it can be closed. It closes at the start of the next frame, the frame the
    /// input belongs to, so the next load counts its frames from there.
    /// </summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }

        _closeAsked = true;
        return true;
    }

    private void CloseNow()
    {
        var closed = Card;
        Card = HouseCard.None;
        CardFrames = 0;
        RewardEarned = false;
        if (closed == HouseCard.Rewarded)
        {
            RewardedVideo.RaiseClosed();
        }

        // A full-screen advertisement shown while another card was up follows it.
        if (_fullScreenWaiting)
        {
            _fullScreenWaiting = false;
            Open(HouseCard.FullScreen);
        }
    }

    public void Initialize(string appId) => AppId = appId;

    public BannerView CreateBanner(string unitId, BannerSize size, BannerPosition position)
    {
        Banner = new BannerView(unitId, size, position);
        _bannerReadyAt = Never;
        return Banner;
    }

    public void LoadBanner(BannerView banner, AdRequest request)
    {
        if (ReferenceEquals(banner, Banner))
        {
            _bannerReadyAt = ReadyFrame();
        }
    }

    public InterstitialAd CreateInterstitial(string unitId)
    {
        _interstitial = new InterstitialAd(unitId);
        _interstitialReadyAt = Never;
        return _interstitial;
    }

    public void LoadInterstitial(InterstitialAd interstitial, AdRequest request)
    {
        if (ReferenceEquals(interstitial, _interstitial))
        {
            _interstitialReadyAt = ReadyFrame();
        }
    }

    public bool IsLoaded(InterstitialAd interstitial) => ReferenceEquals(interstitial, _interstitial) && _frame >= _interstitialReadyAt;

    public void Show(InterstitialAd interstitial)
    {
        if (!IsLoaded(interstitial))
        {
            return;
        }

        // Shown once: the game asks for the next one.
        _interstitial = null;
        _interstitialReadyAt = Never;
        if (Card == HouseCard.None)
        {
            Open(HouseCard.FullScreen);
        }
        else
        {
            _fullScreenWaiting = true;
        }
    }

    public void LoadRewardedVideo(AdRequest request, string unitId)
    {
        if (_rewardedReadyAt == Never)
        {
            _rewardedReadyAt = ReadyFrame();
        }
    }

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoLoaded || Card != HouseCard.None)
        {
            return;
        }

        _rewardedReadyAt = Never;
        Open(HouseCard.Rewarded);
    }

    private void Open(HouseCard card)
    {
        Card = card;
        CardFrames = 0;
        RewardEarned = false;
    }

    private long ReadyFrame() => _enabled ? _frame + LoadFrames : Never;
}
