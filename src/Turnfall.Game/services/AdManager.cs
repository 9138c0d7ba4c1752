using System.Globalization;
using System.Numerics;
using System.Text;
using Turnfall.Engine;
using Turnfall.Game.App;
using Turnfall.Sdk.Ads;

namespace Turnfall.Game.Services;

/// <summary>
/// Runs the three ad formats of the ad-mediation SDK: keeps one interstitial and one rewarded ad loaded (a failed
/// load is retried after 2, 4, 8 … 64 s of game time), spaces interstitials apart with a cooldown flag and keeps them
/// away from the first levels, and shows the bottom banner from its first frame. It begins on its own first frame
/// without waiting for the SDK to finish initialising. SDK callbacks arrive on the main thread, from the SDK's
/// per-frame update at the end of a frame.
/// <para>Its one-shot timers (cooldowns, delayed reloads) are game-time due times checked in its per-frame hook
/// (phase 6), not tweens: they run for up to a minute in the background and must not count as animation still
/// playing when scripts and tools wait for the game to settle.</para>
/// </summary>
public sealed class AdManager : Singleton<AdManager>
{
    /// <summary>The longest back-off, in seconds (2^6).</summary>
    public const float MaxRetryDelay = 64;

    /// <summary>Master switch: when false nothing is set up or shown.</summary>
    public bool showAds = true;

    /// <summary>Seconds of cooldown that start with the manager.</summary>
    public float startInterDelay = 15;

    /// <summary>Seconds of cooldown after a rewarded ad has paid out.</summary>
    public float rvInterDelay = 30;

    /// <summary>Seconds of cooldown after an interstitial has closed.</summary>
    public float interInterDelay = 15;

    /// <summary>Lowest stored level number (from 0) at which interstitials may show.</summary>
    public int minLevelForInter = 3;

    public string bannerAdId = "";
    public string interstitialAdId = "";
    public string rvAdId = "";

    /// <summary>Whether the banner is created and shown.</summary>
    public bool showBanner = true;

    /// <summary>Background colour of the banner area.</summary>
    public Color bannerBackgroundColor = Color.White;

    /// <summary>The reward of the last rewarded ad that was shown; it stays stored after it has run.</summary>
    public Action? LatestRewardAction;

    /// <summary>Failed interstitial loads since the last success.</summary>
    public int interRetryAttempt;

    /// <summary>True while the interstitial cooldown runs.</summary>
    public bool interCD;

    /// <summary>Failed rewarded loads since the last success.</summary>
    public int rvRetryAttempt;

    // Game times at which pending cooldown timers and reloads fall due (NaN: no reload pending).
    private readonly List<double> _cooldownEnds = new();
    private double _interRetryAt = double.NaN;
    private double _rvRetryAt = double.NaN;
    private bool _interSubscribed;
    private bool _rvSubscribed;
    private bool _bannerSubscribed;

    private static IAdMediation? Ads => GameSdk.ServicesOrNull?.Ads;

    private bool CanShowInter => (StatisticsManager.Instance?.CurrentLevelNumber ?? 0) >= minLevelForInter && !interCD;

    /// <summary>The delay before the next load after <paramref name="failuresInARow"/> failed loads of one format:
    /// 2^min(6, n) seconds.</summary>
    public static float RetryDelay(int failuresInARow) => MathF.Pow(2, Math.Min(6, Math.Max(failuresInARow, 0)));

    protected override void OnFirstFrame()
    {
        if (!showAds || Ads is null) return;
        StartInterCD(startInterDelay);
        InitializeInterstitialAds();
        InitializeRewardedAds();
        if (showBanner) InitializeBannerAds();
    }

    protected override void OnUpdate()
    {
        double now = Clock.Time;
        for (int i = _cooldownEnds.Count - 1; i >= 0; i--)
        {
            if (!IsDue(_cooldownEnds[i], now)) continue;
            _cooldownEnds.RemoveAt(i);
            interCD = false;
        }
        if (IsDue(_interRetryAt, now)) LoadInterstitial();
        if (IsDue(_rvRetryAt, now)) LoadRewardedAd();
    }

    protected override void OnDestroyed()
    {
        if (showAds) Unsubscribe();
        _cooldownEnds.Clear();
        _interRetryAt = _rvRetryAt = double.NaN;
    }

    // Game time is kept in whole ticks, so a due time computed from it is reached exactly; the slack only covers the
    // rounding of the seconds added to it.
    private static bool IsDue(double due, double now) => !double.IsNaN(due) && now >= due - 1e-9;

    /// <summary>Shows an interstitial when ads are on, one is loaded and the pacing allows it (no cooldown, level at
    /// least <see cref="minLevelForInter"/>); otherwise does nothing.</summary>
    public void ShowInterstitial()
    {
        var ads = Ads;
        if (!showAds || ads is null || !ads.IsInterstitialReady(interstitialAdId) || !CanShowInter) return;
        ads.ShowInterstitial(interstitialAdId);
    }

    /// <summary>Shows a rewarded ad under <paramref name="placement"/> when ads are on and one is loaded, and keeps
    /// <paramref name="action"/> to run when the SDK reports the reward (a card watched to its end). Otherwise
    /// nothing happens and <paramref name="action"/> is neither run nor kept.</summary>
    public void ShowRV(string placement, Action action)
    {
        var ads = Ads;
        if (!showAds || ads is null || !ads.IsRewardedAdReady(rvAdId)) return;
        ads.ShowRewardedAd(rvAdId, placement);
        LatestRewardAction = action;
    }

    /// <summary>Shows the banner of <see cref="bannerAdId"/> (whether or not ads are on).</summary>
    public void ShowBanner() => Ads?.ShowBanner(bannerAdId);

    public void HideBanner() => Ads?.HideBanner(bannerAdId);

    public void InitializeInterstitialAds()
    {
        var ads = Ads;
        if (ads is null) return;
        SubscribeInterstitial(ads);
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        var ads = Ads;
        if (ads is null) return;
        SubscribeRewarded(ads);
        LoadRewardedAd();
    }

    public void InitializeBannerAds()
    {
        var ads = Ads;
        if (ads is null) return;
        ads.CreateBanner(bannerAdId, BannerPosition.BottomCenter);
        var c = bannerBackgroundColor;
        ads.SetBannerBackgroundColor(bannerAdId, new Vector4(c.R, c.G, c.B, c.A));
        ShowBanner();
        if (_bannerSubscribed) return;
        _bannerSubscribed = true;
        ads.BannerLoaded += OnBannerAdLoaded;
    }

    /// <summary>Shows a loaded interstitial at once, skipping the pacing (cooldown and level gate); for the debug
    /// console. Its close still starts the usual cooldown.</summary>
    public bool ShowInterstitialNow()
    {
        var ads = Ads;
        if (!showAds || ads is null || !ads.IsInterstitialReady(interstitialAdId)) return false;
        ads.ShowInterstitial(interstitialAdId);
        return true;
    }

    /// <summary>The interstitial's state for the debug console: loaded, loading or the wait before the next try,
    /// and what keeps one back (the cooldown, the level gate).</summary>
    public string InterstitialState
    {
        get
        {
            if (Unavailable() is { } why) return why;
            double now = Clock.Time;
            var sb = new StringBuilder(LoadState(Ads!.IsInterstitialReady(interstitialAdId), _interRetryAt, interRetryAttempt, now));
            if (interCD)
            {
                sb.Append(", cooling down");
                if (EarliestCooldownEnd() is { } end) sb.Append(' ').Append(Seconds(end - now)).Append(" s");
            }
            if ((StatisticsManager.Instance?.CurrentLevelNumber ?? 0) < minLevelForInter)
                sb.Append(", held back until level ").Append((minLevelForInter + 1).ToString(CultureInfo.InvariantCulture));
            return sb.ToString();
        }
    }

    /// <summary>The rewarded ad's state for the debug console.</summary>
    public string RewardedState =>
        Unavailable() ?? LoadState(Ads!.IsRewardedAdReady(rvAdId), _rvRetryAt, rvRetryAttempt, Clock.Time);

    /// <summary>The banner's state for the debug console.</summary>
    public string BannerState
    {
        get
        {
            if (Unavailable() is { } why) return why;
            if (!showBanner) return "off";
            BannerView? banner = null;
            if (GameSdk.ServicesOrNull?.AdNetwork is { } network)
                foreach (var b in network.Banners)
                    if (b.AdUnitId == bannerAdId) banner = b;
            if (banner is null) return "not created";
            return (banner.IsShown ? "shown" : "hidden") + (banner.IsLoaded ? ", loaded" : ", loading");
        }
    }

    private string? Unavailable()
    {
        var ads = Ads;
        if (!showAds) return "ads are switched off";
        if (ads is null) return "no ad-mediation SDK";
        if (!ads.IsInitialized) return "ad mediation is not initialised (no SDK key, no house ads)";
        return null;
    }

    private static string LoadState(bool ready, double retryAt, int failures, double now)
    {
        if (ready) return "loaded";
        if (!double.IsNaN(retryAt) && retryAt > now)
            return $"retry in {Seconds(retryAt - now)} s (failed {failures.ToString(CultureInfo.InvariantCulture)}×)";
        return "loading";
    }

    private static string Seconds(double s) => Math.Ceiling(Math.Max(s, 0)).ToString("0", CultureInfo.InvariantCulture);

    private double? EarliestCooldownEnd()
    {
        double? earliest = null;
        foreach (double end in _cooldownEnds)
            if (earliest is null || end < earliest) earliest = end;
        return earliest;
    }

    /// <summary>Sets the cooldown flag and starts a one-shot timer of <paramref name="delay"/> seconds of game time
    /// that clears it (at the earliest in this frame's per-frame hook, never inside this call). Timers are never
    /// cancelled: the first one to fire clears the flag, even when a longer cooldown started later.</summary>
    private void StartInterCD(float delay)
    {
        interCD = true;
        _cooldownEnds.Add(Clock.Time + Math.Max(delay, 0));
    }

    private void LoadInterstitial()
    {
        _interRetryAt = double.NaN;
        Ads?.LoadInterstitial(interstitialAdId);
    }

    private void LoadRewardedAd()
    {
        _rvRetryAt = double.NaN;
        Ads?.LoadRewardedAd(rvAdId);
    }

    private void SubscribeInterstitial(IAdMediation ads)
    {
        if (_interSubscribed) return;
        _interSubscribed = true;
        ads.InterstitialLoaded += OnInterstitialLoaded;
        ads.InterstitialLoadFailed += OnInterstitialLoadFailed;
        ads.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        ads.InterstitialHidden += OnInterstitialHidden;
    }

    private void SubscribeRewarded(IAdMediation ads)
    {
        if (_rvSubscribed) return;
        _rvSubscribed = true;
        ads.RewardedAdLoaded += OnRewardedAdLoaded;
        ads.RewardedAdLoadFailed += OnRewardedAdLoadFailed;
        ads.RewardedAdDisplayFailed += OnRewardedAdDisplayFailed;
        ads.RewardedAdHidden += OnRewardedAdHidden;
        ads.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
    }

    /// <summary>Removes every callback this manager subscribed (the banner's only if the banner is on).</summary>
    private void Unsubscribe()
    {
        var ads = Ads;
        if (ads is null) return;
        ads.InterstitialLoaded -= OnInterstitialLoaded;
        ads.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        ads.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        ads.InterstitialHidden -= OnInterstitialHidden;
        ads.RewardedAdLoaded -= OnRewardedAdLoaded;
        ads.RewardedAdLoadFailed -= OnRewardedAdLoadFailed;
        ads.RewardedAdDisplayFailed -= OnRewardedAdDisplayFailed;
        ads.RewardedAdHidden -= OnRewardedAdHidden;
        ads.RewardedAdReceivedReward -= OnRewardedAdReceivedReward;
        _interSubscribed = false;
        _rvSubscribed = false;
        if (showBanner) ads.BannerLoaded -= OnBannerAdLoaded;
        _bannerSubscribed = false;
    }

    // ---------------------------------------------------------------- interstitial callbacks

    private void OnInterstitialLoaded(string adUnitId)
    {
        if (adUnitId != interstitialAdId) return;
        interRetryAttempt = 0;
    }

    private void OnInterstitialLoadFailed(string adUnitId, AdError error)
    {
        if (adUnitId != interstitialAdId) return;
        interRetryAttempt++;
        float delay = RetryDelay(interRetryAttempt);
        _interRetryAt = Clock.Time + delay;
    }

    private void OnInterstitialDisplayFailed(string adUnitId, AdError error)
    {
        if (adUnitId != interstitialAdId) return;
        LoadInterstitial();
    }

    private void OnInterstitialHidden(string adUnitId)
    {
        if (adUnitId != interstitialAdId) return;
        StartInterCD(interInterDelay);
        LoadInterstitial();
    }

    // ---------------------------------------------------------------- rewarded callbacks

    private void OnRewardedAdLoaded(string adUnitId)
    {
        if (adUnitId != rvAdId) return;
        rvRetryAttempt = 0;
    }

    private void OnRewardedAdLoadFailed(string adUnitId, AdError error)
    {
        if (adUnitId != rvAdId) return;
        rvRetryAttempt++;
        float delay = RetryDelay(rvRetryAttempt);
        _rvRetryAt = Clock.Time + delay;
    }

    private void OnRewardedAdDisplayFailed(string adUnitId, AdError error)
    {
        if (adUnitId != rvAdId) return;
        LoadRewardedAd();
    }

    private void OnRewardedAdHidden(string adUnitId)
    {
        if (adUnitId != rvAdId) return;
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedReward(string adUnitId, AdReward reward)
    {
        if (adUnitId != rvAdId) return;
        LatestRewardAction?.Invoke();
        StartInterCD(rvInterDelay);
    }

    // ---------------------------------------------------------------- banner

    private void OnBannerAdLoaded(string adUnitId)
    {
        if (adUnitId != bannerAdId) return;
        Log.Message("banner ad loaded");
        if (showBanner) ShowBanner();
    }
}
