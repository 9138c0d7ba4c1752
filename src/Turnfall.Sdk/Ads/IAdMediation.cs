using System.Numerics;

namespace Turnfall.Sdk.Ads;

/// <summary>
/// The ad-mediation SDK: set up once at start-up (SDK key, user identifier, verbose logging, initialisation without
/// ad units), then banner, interstitial and rewarded ad units addressed by their ad unit identifiers.
/// <para>Every callback is raised from <see cref="Update"/>, on the main thread, never inside the call that caused it
/// and never on another thread: a load's result arrives after the network's latency, a show's result on the next
/// update. Callbacks carry the ad unit identifier; subscribers run in subscription order.</para>
/// </summary>
public interface IAdMediation
{
    bool IsInitialized { get; }

    /// <summary>Sets the SDK key (86 URL-safe base-64 characters). A key of another form leaves ads off.</summary>
    void SetSdkKey(string sdkKey);

    void SetUserId(string userId);

    void SetVerboseLogging(bool enabled);

    /// <summary>Initialises the SDK without ad unit identifiers; ad units are set up afterwards.</summary>
    void Initialize();

    /// <summary>Advances the SDK by <paramref name="deltaSeconds"/> of real time and delivers the callbacks that are
    /// due. Called once per frame by the game loop.</summary>
    void Update(float deltaSeconds);

    void CreateBanner(string adUnitId, BannerPosition position);

    /// <summary>Colour of the banner's area, RGBA from 0 to 1.</summary>
    void SetBannerBackgroundColor(string adUnitId, Vector4 rgba);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    event Action<string>? BannerLoaded;

    event Action<string, AdError>? BannerLoadFailed;

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string? placement = null);

    event Action<string>? InterstitialLoaded;

    event Action<string, AdError>? InterstitialLoadFailed;

    event Action<string>? InterstitialDisplayed;

    event Action<string, AdError>? InterstitialDisplayFailed;

    /// <summary>The player closed the interstitial.</summary>
    event Action<string>? InterstitialHidden;

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId, string? placement = null);

    event Action<string>? RewardedAdLoaded;

    event Action<string, AdError>? RewardedAdLoadFailed;

    event Action<string>? RewardedAdDisplayed;

    event Action<string, AdError>? RewardedAdDisplayFailed;

    /// <summary>The player closed the rewarded ad (after or before earning the reward).</summary>
    event Action<string>? RewardedAdHidden;

    event Action<string, AdReward>? RewardedAdReceivedReward;
}
