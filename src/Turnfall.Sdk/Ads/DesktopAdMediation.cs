using System.Globalization;
using System.Numerics;
using Turnfall.Sdk.Configuration;
using Turnfall.Sdk.Logging;

namespace Turnfall.Sdk.Ads;

/// <summary>
/// A local ad network for the desktop. Loads take <see cref="AdNetworkSettings.LoadLatency"/> seconds (plus a
/// random jitter) and then succeed with probability <see cref="AdNetworkSettings.FillRate"/>, drawn from the seeded
/// random source given here, so a test that steps <see cref="Update"/> sees exactly the same results every run.
/// <para>What is on screen is exposed for the window to draw: <see cref="CurrentAd"/> (a full-screen card with a
/// close button, which the window reports through <see cref="CloseCurrentAd"/>) and <see cref="VisibleBanner"/>.
/// A rewarded card pays its reward once it has been open for <see cref="AdNetworkSettings.RewardedDuration"/>
/// seconds; closing it earlier forfeits the reward.</para>
/// <para>Random draws, in order: one jitter draw when a load starts (only when the jitter is above 0) and one fill
/// draw when it ends. Without <see cref="Initialize"/>, and without a valid SDK key unless
/// <see cref="AdNetworkSettings.HouseAds"/> is on, every load fails. Nothing goes over a network.</para>
/// </summary>
public sealed partial class DesktopAdMediation : IAdMediation
{
    // Timers are compared with a little slack because frame deltas arrive in single precision: 0.7f is a hair below
    // 0.7, and a 0.7 s load must still end on a 0.7 s step.
    private const double TimeSlack = 1e-6;

    private readonly AdNetworkSettings _settings;
    private readonly Random _random;
    private readonly ISdkLog _log;
    private readonly List<AdUnit> _units = new();
    private readonly List<BannerView> _banners = new();

    // Reused by every update so that an idle ad network allocates nothing per frame.
    private readonly List<AdUnit> _finishedUnits = new(8);
    private readonly List<BannerView> _finishedBanners = new(8);
    private List<Action> _queued = new(8);
    private List<Action> _running = new(8);
    private string? _sdkKey;
    private string? _userId;
    private bool _verbose;

    /// <param name="random">The source of latency jitter and fill draws; seed it for repeatable runs.</param>
    public DesktopAdMediation(AdNetworkSettings settings, Random random, ISdkLog log)
    {
        _settings = settings;
        _random = random;
        _log = log;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public AdCard? CurrentAd { get; private set; }

    /// <summary>Every banner created so far, in creation order.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>The first banner that is loaded and shown, or null.</summary>
    public BannerView? VisibleBanner => _banners.Find(b => b.IsVisible);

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

    public void SetSdkKey(string sdkKey)
    {
        string? problem = SdkFormats.AdsSdkKeyProblem(sdkKey);
        if (problem is null)
        {
            _sdkKey = sdkKey;
            return;
        }
        _sdkKey = null;
        if (string.IsNullOrEmpty(sdkKey)) return;
        _log.Warning($"Ad mediation SDK key rejected: it must be {SdkFormats.AdsSdkKeyDescription}, but it " +
            $"{problem} ({SecretMask.Mask(sdkKey)}); ads stay off");
    }

    public void SetUserId(string userId) => _userId = userId;

    public void SetVerboseLogging(bool enabled) => _verbose = enabled;

    public void Initialize()
    {
        if (IsInitialized) return;
        if (_sdkKey is null && !_settings.HouseAds)
        {
            _log.Message("Ad mediation stays off: no valid SDK key");
            return;
        }
        IsInitialized = true;
        if (_sdkKey is null)
        {
            _log.Message(string.Create(CultureInfo.InvariantCulture,
                $"Ad mediation initialised without an SDK key: the desktop ad network serves its offline house ads only " +
                $"(fill rate {_settings.FillRate:0.##}, load latency {_settings.LoadLatency:0.##} s + up to " +
                $"{_settings.LoadLatencyJitter:0.##} s; verbose logging {(_verbose ? "on" : "off")})"));
            return;
        }
        _log.Message(string.Create(CultureInfo.InvariantCulture,
            $"Ad mediation initialised (desktop ad network: fill rate {_settings.FillRate:0.##}, load latency " +
            $"{_settings.LoadLatency:0.##} s + up to {_settings.LoadLatencyJitter:0.##} s; SDK key " +
            $"{SecretMask.Mask(_sdkKey)}, user {SecretMask.Mask(_userId)}, verbose logging {(_verbose ? "on" : "off")})"));
    }

    public void Update(float deltaSeconds)
    {
        double dt = deltaSeconds > 0 ? deltaSeconds : 0;

        // Every timer advances before any callback runs, so that whatever a callback of this update asks for
        // (typically the next load) starts counting from the next update.
        var finishedUnits = _finishedUnits;
        finishedUnits.Clear();
        foreach (var unit in _units)
        {
            if (unit.State != UnitState.Loading) continue;
            unit.Remaining -= dt;
            if (unit.Remaining <= TimeSlack) finishedUnits.Add(unit);
        }
        var finishedBanners = _finishedBanners;
        finishedBanners.Clear();
        foreach (var banner in _banners)
        {
            if (!banner.Loading) continue;
            banner.Remaining -= dt;
            if (banner.Remaining <= TimeSlack) finishedBanners.Add(banner);
        }
        var card = CurrentAd;
        bool rewardDue = false;
        if (card is not null)
        {
            card.Elapsed += dt;
            rewardDue = card.Format == AdFormat.Rewarded && !card.RewardGranted &&
                card.Elapsed >= card.RewardDuration - TimeSlack;
            if (rewardDue) card.RewardGranted = true;
        }

        // Results of calls made since the last update come first, in the order of the calls.
        if (_queued.Count > 0)
        {
            // Swapped, not copied: results queued by these callbacks wait for the next update.
            (_queued, _running) = (_running, _queued);
            try
            {
                for (int i = 0; i < _running.Count; i++) _running[i]();
            }
            finally { _running.Clear(); }
        }

        // Copies: a callback may start another load, which must wait for the next update.
        // Only this update fills these lists: a callback's new load waits for the next update.
        for (int i = 0; i < finishedUnits.Count; i++) FinishLoad(finishedUnits[i]);
        for (int i = 0; i < finishedBanners.Count; i++) FinishBannerLoad(finishedBanners[i]);
        if (rewardDue)
        {
            var reward = new AdReward(_settings.RewardLabel, _settings.RewardAmount);
            Verbose($"rewarded ad '{card!.AdUnitId}' paid {reward.Amount} {reward.Label}");
            Raise(RewardedAdReceivedReward, card.AdUnitId, reward, "rewarded reward");
        }
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (FindBanner(adUnitId) is not null)
        {
            Verbose($"banner '{adUnitId}' already exists");
            return;
        }
        var banner = new BannerView(adUnitId, position) { LoadedLine = $"Ads: banner '{adUnitId}' loaded" };
        _banners.Add(banner);
        StartBannerLoad(banner);
    }

    public void SetBannerBackgroundColor(string adUnitId, Vector4 rgba)
    {
        if (FindBanner(adUnitId) is { } banner) banner.BackgroundColor = rgba;
    }

    public void ShowBanner(string adUnitId)
    {
        if (FindBanner(adUnitId) is { } banner) banner.IsShown = true;
        else Verbose($"no banner '{adUnitId}' to show");
    }

    public void HideBanner(string adUnitId)
    {
        if (FindBanner(adUnitId) is { } banner) banner.IsShown = false;
    }

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null) =>
        Show(AdFormat.Interstitial, adUnitId, placement);

    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null) =>
        Show(AdFormat.Rewarded, adUnitId, placement);

    /// <summary>The player pressed the card's close button: the card goes away at once and its hidden callback
    /// follows on the next update. Returns false when no card is showing.</summary>
    public bool CloseCurrentAd()
    {
        if (CurrentAd is not { } card) return false;
        CurrentAd = null;
        Verbose($"{Name(card.Format)} '{card.AdUnitId}' closed after {card.Elapsed:0.##} s");
        _queued.Add(() =>
        {
            if (card.Format == AdFormat.Interstitial) Raise(InterstitialHidden, card.AdUnitId, "interstitial hidden");
            else Raise(RewardedAdHidden, card.AdUnitId, "rewarded hidden");
        });
        return true;
    }

    private void Load(AdFormat format, string adUnitId)
    {
        var unit = FindUnit(format, adUnitId);
        if (unit is null)
        {
            unit = new AdUnit(format, adUnitId) { LoadedLine = $"Ads: {Name(format)} '{adUnitId}' loaded" };
            _units.Add(unit);
        }
        if (unit.State != UnitState.Idle)
        {
            Verbose($"{Name(format)} '{adUnitId}' is already {(unit.State == UnitState.Ready ? "loaded" : "loading")}");
            return;
        }
        unit.State = UnitState.Loading;
        unit.PendingError = string.IsNullOrEmpty(adUnitId)
            ? new AdError(AdErrorCode.InvalidAdUnit, "the ad unit identifier is empty")
            : null;
        unit.Remaining = unit.PendingError is null ? NextLatency() : 0;
    }

    private void FinishLoad(AdUnit unit)
    {
        var error = LoadError(unit.PendingError);
        unit.State = error is null ? UnitState.Ready : UnitState.Idle;
        bool interstitial = unit.Format == AdFormat.Interstitial;
        if (error is { } e)
        {
            Verbose($"{Name(unit.Format)} '{unit.Id}' failed to load: {e.Message} ({(int)e.Code})");
            if (interstitial) Raise(InterstitialLoadFailed, unit.Id, e, "interstitial load failed");
            else Raise(RewardedAdLoadFailed, unit.Id, e, "rewarded load failed");
            return;
        }
        if (_verbose) _log.Message(unit.LoadedLine);
        if (interstitial) Raise(InterstitialLoaded, unit.Id, "interstitial loaded");
        else Raise(RewardedAdLoaded, unit.Id, "rewarded loaded");
    }

    private void Show(AdFormat format, string adUnitId, string? placement)
    {
        var unit = FindUnit(format, adUnitId);
        AdError? error = null;
        if (CurrentAd is not null)
            error = new AdError(AdErrorCode.AlreadyShowing, "another full-screen ad is on screen");
        else if (unit is null || unit.State != UnitState.Ready)
            error = new AdError(AdErrorCode.NotReady, $"no {Name(format)} is loaded for '{adUnitId}'");

        bool interstitial = format == AdFormat.Interstitial;
        if (error is { } e)
        {
            Verbose($"{Name(format)} '{adUnitId}' cannot be shown: {e.Message}");
            _queued.Add(() =>
            {
                if (interstitial) Raise(InterstitialDisplayFailed, adUnitId, e, "interstitial display failed");
                else Raise(RewardedAdDisplayFailed, adUnitId, e, "rewarded display failed");
            });
            return;
        }
        unit!.State = UnitState.Idle;
        CurrentAd = new AdCard(format, adUnitId, placement, _settings.RewardedDuration);
        Verbose($"{Name(format)} '{adUnitId}' shown{(placement is null ? "" : $" at placement '{placement}'")}");
        _queued.Add(() =>
        {
            if (interstitial) Raise(InterstitialDisplayed, adUnitId, "interstitial displayed");
            else Raise(RewardedAdDisplayed, adUnitId, "rewarded displayed");
        });
    }

    private void StartBannerLoad(BannerView banner)
    {
        banner.Loading = true;
        banner.PendingError = string.IsNullOrEmpty(banner.AdUnitId)
            ? new AdError(AdErrorCode.InvalidAdUnit, "the ad unit identifier is empty")
            : null;
        banner.Remaining = banner.PendingError is null ? NextLatency() : 0;
    }

    private void FinishBannerLoad(BannerView banner)
    {
        var error = LoadError(banner.PendingError);
        if (error is { } e)
        {
            // A banner keeps trying on its own: the game never asks it to load again.
            banner.Remaining = _settings.BannerRetryDelay;
            banner.PendingError = null;
            Verbose($"banner '{banner.AdUnitId}' failed to load: {e.Message} ({(int)e.Code}); " +
                $"retrying in {_settings.BannerRetryDelay:0.##} s");
            Raise(BannerLoadFailed, banner.AdUnitId, e, "banner load failed");
            return;
        }
        banner.Loading = false;
        banner.IsLoaded = true;
        if (_verbose) _log.Message(banner.LoadedLine);
        Raise(BannerLoaded, banner.AdUnitId, "banner loaded");
    }

    /// <summary>The reason a finished load fails, or null when it fills; draws the fill only when the request could
    /// have succeeded.</summary>
    private AdError? LoadError(AdError? pending)
    {
        if (pending is not null) return pending;
        if (!IsInitialized) return new AdError(AdErrorCode.NotInitialized, "ad mediation is not initialised");
        if (_random.NextDouble() < _settings.FillRate) return null;
        return new AdError(AdErrorCode.NoFill, "no fill");
    }

    private double NextLatency() =>
        _settings.LoadLatency + (_settings.LoadLatencyJitter > 0 ? _random.NextDouble() * _settings.LoadLatencyJitter : 0);

    private bool IsReady(AdFormat format, string adUnitId) => FindUnit(format, adUnitId)?.State == UnitState.Ready;

    private AdUnit? FindUnit(AdFormat format, string adUnitId)
    {
        foreach (var u in _units)
            if (u.Format == format && u.Id == adUnitId) return u;
        return null;
    }

    private BannerView? FindBanner(string adUnitId)
    {
        foreach (var b in _banners)
            if (b.AdUnitId == adUnitId) return b;
        return null;
    }

    /// <summary>Calls each subscriber in subscription order. A throwing subscriber is logged and neither stops the
    /// others nor the network's own bookkeeping, as a real SDK shields itself from its host.</summary>
    private void Raise(Action<string>? handler, string adUnitId, string what)
    {
        if (handler is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            try { d(adUnitId); }
            catch (Exception e) { ReportCallbackFailure(what, e); }
        }
    }

    private void Raise<T>(Action<string, T>? handler, string adUnitId, T value, string what)
    {
        if (handler is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            try { d(adUnitId, value); }
            catch (Exception e) { ReportCallbackFailure(what, e); }
        }
    }

    private void ReportCallbackFailure(string what, Exception e) =>
        _log.Error($"Ads: a {what} callback failed: {e.GetType().Name}: {e.Message}");

    private void Verbose(string text)
    {
        if (_verbose) _log.Message("Ads: " + text);
    }

    private static string Name(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded ad",
        _ => "banner",
    };
}
