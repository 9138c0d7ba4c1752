/*
 * Stands in for the ad SDK in tests, so a test controls both sides of the conversation. Requests
 * coming in are turned into text lines and stored in Calls with the frame read at that moment; the
 * readiness queries answer from plain switches. Nothing answers a request by itself: the test
 * calls a Raise method, which runs the subscribed handlers synchronously before it returns.
 * Loading an ad therefore changes neither readiness switch.
 */
using System.Numerics;
using Turnfall.Sdk.Ads;

namespace Turnfall.Game.Tests.Services;

/// <summary>An ad-mediation SDK whose callbacks the test raises: it records every request with the game frame it came
/// in, and reports an ad ready only when the test says so.</summary>
internal sealed class FakeAdMediation : IAdMediation
{
    /// <summary>
    /// Read anew on each recorded call, so a test can plug in a running game's frame counter. Left
    /// alone, each call is stamped 0.
    /// </summary>
    public Func<long> Frame { get; set; } = () => 0;

    public List<(long Frame, string Call)> Calls { get; } = new();

    public bool InterstitialReady { get; set; }

    public bool RewardedReady { get; set; }

    public bool IsInitialized { get; set; } = true;

    /// <summary>
    /// Sums the handlers attached to the events a test can expect to be used, leaving out the three
    /// that RaiseUnused fires. Comparing it before and after a teardown shows whether handlers were
    /// detached.
    /// </summary>
    public int Subscribers => Count(BannerLoaded) + Count(InterstitialLoaded) + Count(InterstitialLoadFailed) +
        Count(InterstitialDisplayFailed) + Count(InterstitialHidden) + Count(RewardedAdLoaded) + Count(RewardedAdLoadFailed) +
        Count(RewardedAdDisplayFailed) + Count(RewardedAdHidden) + Count(RewardedAdReceivedReward);

    /// <summary>
    /// An event with no handlers is a null delegate, which counts as 0.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    private void Record(string call) => Calls.Add((Frame(), call));

    /// <summary>
    /// Matches the whole recorded text, arguments included, and keeps call order. "ShowBanner x"
    /// does not match a "HideBanner x" entry.
    /// </summary>
    public List<long> FramesOf(string call) => Calls.Where(c => c.Call == call).Select(c => c.Frame).ToList();

    /// <summary>
    /// Setup calls and ticks leave no entry in Calls, so the log holds only banner, interstitial
    /// and rewarded requests.
    /// </summary>
    public void SetSdkKey(string sdkKey) { }
    public void SetUserId(string userId) { }
    public void SetVerboseLogging(bool enabled) { }
    public void Initialize() { }
    public void Update(float deltaSeconds) { }

    public void CreateBanner(string adUnitId, BannerPosition position) => Record($"CreateBanner {adUnitId} {position}");
    public void SetBannerBackgroundColor(string adUnitId, Vector4 rgba) => Record($"BannerColor {adUnitId}");
    public void ShowBanner(string adUnitId) => Record($"ShowBanner {adUnitId}");
    public void HideBanner(string adUnitId) => Record($"HideBanner {adUnitId}");
    public void LoadInterstitial(string adUnitId) => Record($"LoadInterstitial {adUnitId}");
    /// <summary>
    /// One switch answers for all ad units, whatever id is asked about.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    public void ShowInterstitial(string adUnitId, string? placement = null) => Record($"ShowInterstitial {adUnitId}");
    public void LoadRewardedAd(string adUnitId) => Record($"LoadRewardedAd {adUnitId}");
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    /// <summary>
    /// The placement is part of the text, unlike for interstitials. A null placement leaves a
    /// trailing space after the unit id, which a lookup through FramesOf must include.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string? placement = null) => Record($"ShowRewardedAd {adUnitId} {placement}");

    public event Action<string>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string, AdError>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, AdError>? RewardedAdLoadFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string, AdError>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdHidden;
    public event Action<string, AdReward>? RewardedAdReceivedReward;

    private static readonly AdError NoFill = new(AdErrorCode.NoFill, "no fill");

    public void RaiseBannerLoaded(string unit) => BannerLoaded?.Invoke(unit);
    public void RaiseInterstitialLoaded(string unit) => InterstitialLoaded?.Invoke(unit);
    public void RaiseInterstitialLoadFailed(string unit) => InterstitialLoadFailed?.Invoke(unit, NoFill);
    public void RaiseInterstitialDisplayFailed(string unit) => InterstitialDisplayFailed?.Invoke(unit, NoFill);
    public void RaiseInterstitialHidden(string unit) => InterstitialHidden?.Invoke(unit);
    public void RaiseRewardedLoaded(string unit) => RewardedAdLoaded?.Invoke(unit);
    public void RaiseRewardedLoadFailed(string unit) => RewardedAdLoadFailed?.Invoke(unit, NoFill);
    /// <summary>
    /// Hiding and rewarding are raised separately, so a test picks their order or leaves the reward
    /// out.
    /// </summary>
    public void RaiseRewardedHidden(string unit) => RewardedAdHidden?.Invoke(unit);
    public void RaiseReward(string unit) => RewardedAdReceivedReward?.Invoke(unit, new AdReward("coins", 1));

    // Unused by the manager; raised only to keep the compiler from calling them dead.
    public void RaiseUnused()
    {
        BannerLoadFailed?.Invoke("", NoFill);
        InterstitialDisplayed?.Invoke("");
        RewardedAdDisplayed?.Invoke("");
    }
}
