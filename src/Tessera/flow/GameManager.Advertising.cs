using Tessera.Platform;

namespace Tessera.Flow;

/// <summary>The banner, the full-screen advertisement after every third new game, and the rewarded video that re-deals.</summary>
public sealed partial class GameManager
{
    /// <summary>Once per run: the service shows the banner when it has loaded; the game never touches it again.</summary>
    public void RequestBanner()
    {
        bannerView = Advertising.CreateBanner(bannerID, BannerSize.Standard, BannerPosition.Bottom);
        Advertising.LoadBanner(bannerView, AdRequest.Empty);
    }

    /// <summary>A new full-screen advertisement replaces the previous handle and starts loading.</summary>
    public void RequestInterstitial()
    {
        interstitialAd = Advertising.CreateInterstitial(interstitialID);
        Advertising.LoadInterstitial(interstitialAd, AdRequest.Empty);
    }

    public void RequestRewardAD() => Advertising.LoadRewardedVideo(AdRequest.Empty, rewardID);

    /// <summary>The re-deal button at allowance 0: the rewarded video if one is loaded, otherwise nothing.</summary>
    public void ShowRewardAD()
    {
        if (Advertising.IsRewardedVideoLoaded)
            Advertising.ShowRewardedVideo();
    }

    /// <summary>Only raises the flag; the frame step re-deals.</summary>
    public void HandleRewarded(object? sender, Reward args)
    {
        _ = sender;
        _ = args;
        bonusGameZone = true;
    }

    public void HandleRewardClose(object? sender, EventArgs args)
    {
        _ = sender;
        _ = args;
        RequestRewardAD();
    }

    private IAdvertisingService Advertising => _platform.Advertising;

    private void RequestAdvertisements()
    {
        RequestBanner();
        RequestInterstitial();
        rewardAD = Advertising.RewardedVideo;
        RequestRewardAD();
        rewardAD.Rewarded += HandleRewarded;
        rewardAD.Closed += HandleRewardClose;
    }

    private void ShowDueInterstitial()
    {
        if (timeAds >= 3 && interstitialAd != null && Advertising.IsLoaded(interstitialAd))
        {
            timeAds = 0;
            Advertising.Show(interstitialAd);
            RequestInterstitial();
        }
    }

    private void ActOnReward()
    {
        // A deal during a new game or a mode switch would land between two boards, so the reward waits for the lock.
        if (!bonusGameZone || closeBools[0])
            return;
        bonusGameZone = false;
        newGameZoneInt[gameMode] = 1;
        StartSequence(NewFigureZoneAnim());
    }
}
