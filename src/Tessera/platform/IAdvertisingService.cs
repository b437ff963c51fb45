namespace Tessera.Platform;

/// <summary>
/// The advertising service: a banner, full-screen advertisements and one shared rewarded video. Loads report no
/// result; the game asks whether an advertisement is loaded when it wants to show one.
/// </summary>
public interface IAdvertisingService
{
    /// <summary>Before any request, with the application identifier.</summary>
    void Initialize(string appId);

    /// <summary>A banner of the unit <paramref name="unitId"/>; the service shows it once it has loaded.</summary>
    BannerView CreateBanner(string unitId, BannerSize size, BannerPosition position);

    void LoadBanner(BannerView banner, AdRequest request);

    InterstitialAd CreateInterstitial(string unitId);

    void LoadInterstitial(InterstitialAd interstitial, AdRequest request);

    /// <summary>True once it can be shown.</summary>
    bool IsLoaded(InterstitialAd interstitial);

    void Show(InterstitialAd interstitial);

    /// <summary>The service's one rewarded video, the same object for the whole run.</summary>
    RewardedVideo RewardedVideo { get; }

    void LoadRewardedVideo(AdRequest request, string unitId);

    /// <summary>True once it can be shown.</summary>
    bool IsRewardedVideoLoaded { get; }

    void ShowRewardedVideo();
}

public enum BannerSize
{
    /// <summary>The network's standard banner (320 by 50 points on a phone).</summary>
    Standard,
}

public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>What the game asks the network for: the default request, with no keywords, test devices or targeting.</summary>
public sealed record AdRequest
{
    public static AdRequest Empty { get; } = new();

    public IReadOnlyList<string> Keywords { get; init; } = [];
    public IReadOnlyList<string> TestDevices { get; init; } = [];
}

/// <summary>A banner created by the service.</summary>
public sealed class BannerView(string unitId, BannerSize size, BannerPosition position)
{
    public string UnitId { get; } = unitId;
    public BannerSize Size { get; } = size;
    public BannerPosition Position { get; } = position;
}

/// <summary>One full-screen advertisement created by the service; shown at most once.</summary>
public sealed class InterstitialAd(string unitId)
{
    public string UnitId { get; } = unitId;
}

/// <summary>What a rewarded video grants; the game reads neither field.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>The rewarded video, with the events the service raises on it.</summary>
public sealed class RewardedVideo
{
    /// <summary>The player has earned the reward.</summary>
    public event EventHandler<Reward>? Rewarded;

    /// <summary>The video has been closed, earned or not.</summary>
    public event EventHandler? Closed;

    /// <summary>For the service: raises <see cref="Rewarded"/> with this video as the sender.</summary>
    public void RaiseRewarded(Reward reward) => Rewarded?.Invoke(this, reward);

    /// <summary>For the service: raises <see cref="Closed"/> with this video as the sender.</summary>
    public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}

/// <summary>A service that never loads anything: no banner, no full-screen advertisement, no rewarded video.</summary>
public sealed class NoAdvertising : IAdvertisingService
{
    public RewardedVideo RewardedVideo { get; } = new();
    public bool IsRewardedVideoLoaded => false;

    public void Initialize(string appId)
    {
    }

    public BannerView CreateBanner(string unitId, BannerSize size, BannerPosition position) => new(unitId, size, position);

    public void LoadBanner(BannerView banner, AdRequest request)
    {
    }

    public InterstitialAd CreateInterstitial(string unitId) => new(unitId);

    public void LoadInterstitial(InterstitialAd interstitial, AdRequest request)
    {
    }

    public bool IsLoaded(InterstitialAd interstitial) => false;

    public void Show(InterstitialAd interstitial)
    {
    }

    public void LoadRewardedVideo(AdRequest request, string unitId)
    {
    }

    public void ShowRewardedVideo()
    {
    }
}
