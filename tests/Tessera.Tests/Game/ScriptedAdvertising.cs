/*
 * Stands in for the advertising service in tests: nothing loads or plays by itself. A request to
 * create or load is only written to Calls, and the test then decides that it succeeded, through
 * LoadLastInterstitial or RewardedLoaded. Showing an advertisement uses up its loaded state, so
 * each show needs a load before it. Shows are recorded in Shown and RewardedShows, not in Calls.
 */
using Tessera.Platform;

namespace Tessera.Tests.Game;

/// <summary>An advertising service the test drives: it loads what the test says, and the test raises its events.</summary>
public sealed class ScriptedAdvertising : IAdvertisingService
{
    private readonly HashSet<InterstitialAd> _loaded = [];

    /// <summary>Every call, in order, as "Operation argument ...".</summary>
    public List<string> Calls { get; } = [];

    public RewardedVideo RewardedVideo { get; } = new();
    public InterstitialAd? LastInterstitial { get; private set; }
    public List<InterstitialAd> Shown { get; } = [];
    public int RewardedShows { get; private set; }
    public int RewardedLoadedQueries { get; private set; }

    /// <summary>The rewarded video can be shown; showing it takes it.</summary>
    public bool RewardedLoaded { get; set; }

    public bool IsRewardedVideoLoaded
    {
        get
        {
            // Each read counts, a read by the test itself included; RewardedLoaded gives the same
            // answer without moving the count.
            RewardedLoadedQueries++;
            return RewardedLoaded;
        }
    }

    /// <summary>The full-screen advertisement requested last completes its load.</summary>
    public void LoadLastInterstitial() => _loaded.Add(LastInterstitial!);

    public void Initialize(string appId) => Calls.Add($"Initialize {appId}");

    public BannerView CreateBanner(string unitId, BannerSize size, BannerPosition position)
    {
        Calls.Add($"CreateBanner {unitId} {size} {position}");
        return new BannerView(unitId, size, position);
    }

    public void LoadBanner(BannerView banner, AdRequest request) => Calls.Add($"LoadBanner {banner.UnitId} {Describe(request)}");

    public InterstitialAd CreateInterstitial(string unitId)
    {
        Calls.Add($"CreateInterstitial {unitId}");
        // Only the newest advertisement is remembered, so LoadLastInterstitial can no longer
        // complete an earlier one once another is created.
        LastInterstitial = new InterstitialAd(unitId);
        return LastInterstitial;
    }

    public void LoadInterstitial(InterstitialAd interstitial, AdRequest request) =>
        Calls.Add($"LoadInterstitial {interstitial.UnitId} {Describe(request)}");

    public bool IsLoaded(InterstitialAd interstitial) => _loaded.Contains(interstitial);

    public void Show(InterstitialAd interstitial)
    {
        // Showing an advertisement that is not loaded fails the test here, and so does a second
        // show without another load.
        Assert.Contains(interstitial, _loaded);
        _loaded.Remove(interstitial);
        Shown.Add(interstitial);
    }

    public void LoadRewardedVideo(AdRequest request, string unitId) => Calls.Add($"LoadRewardedVideo {unitId} {Describe(request)}");

    public void ShowRewardedVideo()
    {
        Assert.True(RewardedLoaded, "the game showed a rewarded video that was not loaded");
        RewardedLoaded = false;
        RewardedShows++;
    }

    /// <summary>
    /// The space after the operation makes it match as a whole word: "Create" does not count
    /// "CreateBanner ...".
    /// </summary>
    public int CallsStartingWith(string operation) => Calls.Count(c => c.StartsWith(operation + " ", StringComparison.Ordinal));

    /// <summary>
    /// One keyword or one test device is enough to make a request "targeted".
    /// </summary>
    private static string Describe(AdRequest request) =>
        request.Keywords.Count == 0 && request.TestDevices.Count == 0 ? "empty" : "targeted";
}
