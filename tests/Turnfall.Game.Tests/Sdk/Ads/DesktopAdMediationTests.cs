/*
 * Exercises DesktopAdMediation as a simulated ad network whose clock is the time passed to Update.
 * Tests usually build one through Network, request loads, shows or closes, then advance time and
 * compare the strings recorded in _events. Showing and closing change the queryable state at once,
 * while their callbacks wait for a following Update, so tests check both sides of that gap. A
 * seeded Random makes fills and latencies repeatable. xUnit creates a new instance of the class
 * for each test case, so _events and _log start empty, but two networks within one test share
 * them.
 */
using System.Numerics;
using Turnfall.Sdk.Ads;
using Turnfall.Sdk.Configuration;
using Turnfall.Sdk.Logging;

namespace Turnfall.Game.Tests.Sdk.Ads;

public class DesktopAdMediationTests
{
    /// <summary>
    /// A key the network accepts. The start-up log test relies on its length of 86 and on its first
    /// four characters.
    /// </summary>
    private const string Key = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA-_09";
    private const string Inter = "inter-1";
    private const string Rv = "rv-1";
    private const string Banner = "banner-1";

    private readonly MemorySdkLog _log = new();
    private readonly List<string> _events = new();

    /// <summary>An initialised network whose every callback is written to <see cref="_events"/> as "Kind unit".</summary>
    private DesktopAdMediation Network(double fillRate = 1, double latency = 1, double jitter = 0, int seed = 7,
        double rewardedDuration = 5, double bannerRetry = 10, bool initialise = true)
    {
        // With the default arguments chance plays no part: a load fills one second after it is
        // asked for. The reward label and amount set here come back through the reward callback as
        // "3 coins".
        var ads = new DesktopAdMediation(new AdNetworkSettings
        {
            FillRate = fillRate,
            LoadLatency = latency,
            LoadLatencyJitter = jitter,
            RewardedDuration = rewardedDuration,
            BannerRetryDelay = bannerRetry,
            RewardLabel = "coins",
            RewardAmount = 3,
        }, new Random(seed), _log);
        // These recorders subscribe before a test can add handlers of its own, and .NET runs
        // handlers in subscription order. An event is therefore in _events before a test's own
        // handler reloads a unit or throws.
        ads.InterstitialLoaded += u => _events.Add("InterLoaded " + u);
        ads.InterstitialLoadFailed += (u, e) => _events.Add($"InterLoadFailed {u} {e.Code}");
        ads.InterstitialDisplayed += u => _events.Add("InterDisplayed " + u);
        ads.InterstitialDisplayFailed += (u, e) => _events.Add($"InterDisplayFailed {u} {e.Code}");
        ads.InterstitialHidden += u => _events.Add("InterHidden " + u);
        ads.RewardedAdLoaded += u => _events.Add("RvLoaded " + u);
        ads.RewardedAdLoadFailed += (u, e) => _events.Add($"RvLoadFailed {u} {e.Code}");
        ads.RewardedAdDisplayed += u => _events.Add("RvDisplayed " + u);
        ads.RewardedAdHidden += u => _events.Add("RvHidden " + u);
        ads.RewardedAdReceivedReward += (u, r) => _events.Add($"RvReward {u} {r.Amount} {r.Label}");
        ads.BannerLoaded += u => _events.Add("BannerLoaded " + u);
        ads.BannerLoadFailed += (u, e) => _events.Add($"BannerLoadFailed {u} {e.Code}");
        // Passing false leaves the network unstarted, so a test can choose the key and the logging
        // before calling Initialize itself.
        if (initialise)
        {
            ads.SetSdkKey(Key);
            ads.SetUserId("0f8fad5b-d9cb-469f-a165-70867728950e");
            ads.Initialize();
        }
        return ads;
    }

    private static void Step(DesktopAdMediation ads, int times, float dt)
    {
        for (int i = 0; i < times; i++) ads.Update(dt);
    }

    /// <summary>
    /// Three steps of 0.25 s reach 0.75 s and the fourth reaches exactly 1 s, as 0.25 has no
    /// rounding error in binary.
    /// </summary>
    [Fact]
    public void A_load_reports_loaded_after_its_latency_and_not_before()
    {
        var ads = Network(latency: 1);
        ads.LoadInterstitial(Inter);
        Assert.Empty(_events);

        Step(ads, 3, 0.25f);
        Assert.Empty(_events);
        Assert.False(ads.IsInterstitialReady(Inter));

        ads.Update(0.25f);
        Assert.Equal(["InterLoaded inter-1"], _events);
        Assert.True(ads.IsInterstitialReady(Inter));
    }

    /// <summary>
    /// 1f / 60 is rounded, so sixty steps do not add up to exactly 1. The load must still end on
    /// step 60, neither one earlier nor one later.
    /// </summary>
    [Fact]
    public void A_load_ends_on_the_step_that_reaches_its_latency_in_single_precision_steps()
    {
        var ads = Network(latency: 1);
        ads.LoadRewardedAd(Rv);
        Step(ads, 59, 1f / 60);
        Assert.Empty(_events);
        ads.Update(1f / 60);
        Assert.Equal(["RvLoaded rv-1"], _events);

        // 0.7f is slightly less than 0.7: a step of exactly the latency still ends the load.
        var exact = Network(latency: 0.7);
        // Both networks record into the same list, so the first one's event has to go before the
        // second is checked.
        _events.Clear();
        exact.LoadRewardedAd(Rv);
        exact.Update(0.7f);
        Assert.Equal(["RvLoaded rv-1"], _events);
    }

    /// <summary>
    /// The twin has the same seed, so the sequences match only if the network takes one draw per
    /// load, none of them for a jitter of zero, and fills when the draw is below the rate: 0.3
    /// fills at 0.5, 0.8 does not.
    /// </summary>
    [Fact]
    public void Fills_follow_the_fill_rate_through_the_seeded_source_draw_for_draw()
    {
        var ads = Network(fillRate: 0.5, latency: 0, seed: 42);
        var twin = new Random(42);
        var expected = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            ads.LoadInterstitial(Inter);
            ads.Update(0.1f);
            expected.Add(twin.NextDouble() < 0.5 ? "InterLoaded inter-1" : "InterLoadFailed inter-1 NoFill");
            // A filled unit must be shown and closed before the next round. Otherwise the next
            // load would be ignored, take no draw and put the network out of step with the twin.
            if (ads.IsInterstitialReady(Inter))
            {
                ads.ShowInterstitial(Inter);
                ads.CloseCurrentAd();
                ads.Update(0.1f);
                expected.Add("InterDisplayed inter-1");
                expected.Add("InterHidden inter-1");
            }
        }
        Assert.Equal(expected, _events);
        // Guards against a one-sided sequence: the 40 draws must include both a fill and a failure
        // for the comparison to mean something.
        Assert.Contains("InterLoaded inter-1", _events);
        Assert.Contains("InterLoadFailed inter-1 NoFill", _events);
    }

    [Fact]
    public void Latency_jitter_is_drawn_from_the_seeded_source_before_the_fill()
    {
        var ads = Network(latency: 1, jitter: 2, seed: 5);
        // The first draw spreads the latency over 1 to 3 s. If the fill were drawn first, the
        // latency would use the second draw and the frame count would differ.
        double expectedLatency = 1 + new Random(5).NextDouble() * 2;
        ads.LoadInterstitial(Inter);
        int frames = 0;
        // The limit of 1000 frames is 10 s, well past the longest latency of 3 s, so a load that
        // never ends fails the test instead of hanging it.
        while (_events.Count == 0 && frames < 1000) { ads.Update(0.01f); frames++; }
        // A latency of 2.345 s would need 234.5 steps, hence 235 frames. The 1e-4 keeps rounding
        // from adding a frame when the latency falls on a step boundary.
        Assert.Equal((int)Math.Ceiling(expectedLatency / 0.01 - 1e-4), frames);
    }

    /// <summary>
    /// NextDouble returns values from 0 up to but not including 1, so no draw is below a rate of 0
    /// and each one is below a rate of 1.
    /// </summary>
    [Theory]
    [InlineData(0.0, "InterLoadFailed inter-1 NoFill")]
    [InlineData(1.0, "InterLoaded inter-1")]
    public void Fill_rate_zero_never_fills_and_one_always_fills(double fillRate, string result)
    {
        var ads = Network(fillRate: fillRate, latency: 0);
        for (int i = 0; i < 10; i++)
        {
            ads.LoadInterstitial(Inter);
            ads.Update(0.1f);
            if (ads.IsInterstitialReady(Inter)) { ads.ShowInterstitial(Inter); ads.CloseCurrentAd(); }
        }
        // The filter leaves out the displayed and hidden events that the show and close calls add
        // when the unit fills.
        Assert.All(_events.Where(e => e.Contains("Load")), e => Assert.Equal(result, e));
    }

    [Fact]
    public void Interstitial_show_close_cycle_raises_displayed_and_hidden_on_later_updates()
    {
        var ads = Network(latency: 0);
        ads.LoadInterstitial(Inter);
        ads.Update(0.1f);
        _events.Clear();

        ads.ShowInterstitial(Inter, "level_end");
        // Nothing is raised inside the call, yet the ad is already current and its loaded copy is
        // used up.
        Assert.Empty(_events);
        Assert.Equal(AdFormat.Interstitial, ads.CurrentAd!.Format);
        Assert.Equal("level_end", ads.CurrentAd.Placement);
        Assert.False(ads.IsInterstitialReady(Inter));

        ads.Update(0.5f);
        Assert.Equal(["InterDisplayed inter-1"], _events);

        Assert.True(ads.CloseCurrentAd());
        Assert.Null(ads.CurrentAd);
        Assert.Equal(["InterDisplayed inter-1"], _events);
        ads.Update(0.1f);
        Assert.Equal(["InterDisplayed inter-1", "InterHidden inter-1"], _events);
        // With no ad on screen, closing reports false.
        Assert.False(ads.CloseCurrentAd());
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_or_over_another_fails_on_the_next_update()
    {
        var ads = Network(latency: 0);
        ads.ShowInterstitial(Inter);
        ads.LoadRewardedAd(Rv);
        ads.LoadInterstitial(Inter);
        ads.Update(0.1f);
        // The refused show was queued before the loads finished, so its failure comes first; the
        // loads then report in the order they were asked for.
        Assert.Equal(["InterDisplayFailed inter-1 NotReady", "RvLoaded rv-1", "InterLoaded inter-1"], _events);
        _events.Clear();

        ads.ShowRewardedAd(Rv);
        ads.ShowInterstitial(Inter);
        ads.Update(0.1f);
        Assert.Equal(["RvDisplayed rv-1", "InterDisplayFailed inter-1 AlreadyShowing"], _events);
        // A show refused because another ad is up does not use up the loaded interstitial, so it
        // can be shown later.
        Assert.True(ads.IsInterstitialReady(Inter));
    }

    [Fact]
    public void A_rewarded_card_pays_once_after_its_duration_and_closing_early_pays_nothing()
    {
        var ads = Network(latency: 0, rewardedDuration: 2);
        ads.LoadRewardedAd(Rv);
        ads.Update(0.1f);
        ads.ShowRewardedAd(Rv, "double_coins");
        // Seven steps make 1.75 s of the 2 s duration, which leaves 0.25 s and no reward; the
        // eighth step completes it.
        Step(ads, 7, 0.25f);
        Assert.Equal(0.25, ads.CurrentAd!.RewardSecondsLeft, 6);
        Assert.DoesNotContain(_events, e => e.StartsWith("RvReward"));
        ads.Update(0.25f);
        Assert.True(ads.CurrentAd.RewardGranted);
        // Two more seconds on screen, a whole extra duration, must not pay a second time.
        Step(ads, 8, 0.25f);
        ads.CloseCurrentAd();
        ads.Update(0.1f);
        Assert.Equal(["RvLoaded rv-1", "RvDisplayed rv-1", "RvReward rv-1 3 coins", "RvHidden rv-1"], _events);

        _events.Clear();
        ads.LoadRewardedAd(Rv);
        ads.Update(0.1f);
        ads.ShowRewardedAd(Rv);
        Step(ads, 7, 0.25f);
        ads.CloseCurrentAd();
        // The card was closed at 1.75 s. These 2.5 s would take it past its duration if a closed
        // card kept counting.
        Step(ads, 10, 0.25f);
        Assert.Equal(["RvLoaded rv-1", "RvDisplayed rv-1", "RvHidden rv-1"], _events);
    }

    [Fact]
    public void A_load_asked_from_a_callback_starts_counting_on_the_next_update()
    {
        var ads = Network(latency: 0.5);
        // Reloads the unit from inside Update, while the hidden callback is being delivered.
        ads.InterstitialHidden += u => ads.LoadInterstitial(u);
        ads.LoadInterstitial(Inter);
        Step(ads, 2, 0.25f);
        ads.ShowInterstitial(Inter);
        ads.CloseCurrentAd();
        _events.Clear();

        ads.Update(0.25f);
        Assert.Equal(["InterDisplayed inter-1", "InterHidden inter-1"], _events);
        // The update that delivered the callback must not count towards the new load. If it did,
        // the 0.5 s latency would end here, not one update later.
        ads.Update(0.25f);
        Assert.Equal(2, _events.Count);
        ads.Update(0.25f);
        Assert.Equal("InterLoaded inter-1", _events[^1]);
    }

    /// <summary>
    /// The second request comes halfway and must not restart the latency, so the load still ends at
    /// 1 s. The third comes when the unit is loaded, and the 2 s that follow would reveal any extra
    /// load.
    /// </summary>
    [Fact]
    public void A_second_load_of_a_loading_or_loaded_unit_changes_nothing()
    {
        var ads = Network(latency: 1);
        ads.LoadInterstitial(Inter);
        ads.Update(0.5f);
        ads.LoadInterstitial(Inter);
        ads.Update(0.5f);
        ads.LoadInterstitial(Inter);
        Step(ads, 4, 0.5f);
        Assert.Equal(["InterLoaded inter-1"], _events);
    }

    [Fact]
    public void Without_a_valid_sdk_key_ads_stay_off_and_loads_fail_after_the_latency()
    {
        var ads = Network(latency: 1, initialise: false);
        // Keeps the length of the accepted key and changes its last character, so the rejection
        // cannot come from the length.
        ads.SetSdkKey(Key[..85] + "=");
        ads.Initialize();
        Assert.False(ads.IsInitialized);
        Assert.Contains("Ad mediation SDK key rejected", Assert.Single(_log.Warnings));
        Assert.DoesNotContain(Key[..20], _log.AllText);

        ads.LoadInterstitial(Inter);
        ads.LoadInterstitial("");
        ads.Update(0.5f);
        // The two loads fail at different times: the invalid unit on the next update, the valid
        // one only after the full latency of 1 s.
        Assert.Equal(["InterLoadFailed  InvalidAdUnit"], _events);
        ads.Update(0.5f);
        Assert.Equal(["InterLoadFailed  InvalidAdUnit", "InterLoadFailed inter-1 NotInitialized"], _events);
    }

    [Fact]
    public void With_house_ads_on_a_network_without_a_key_starts_and_fills_with_its_offline_ads()
    {
        var log = new MemorySdkLog();
        // Built directly because Network has no option for house ads.
        var ads = new DesktopAdMediation(new AdNetworkSettings { HouseAds = true, FillRate = 1, LoadLatency = 1, LoadLatencyJitter = 0 }, new Random(1), log);
        var loaded = new List<string>();
        ads.InterstitialLoaded += loaded.Add;
        ads.SetSdkKey("");
        ads.Initialize();
        Assert.True(ads.IsInitialized);
        Assert.Contains("offline house ads only", log.AllText);
        ads.LoadInterstitial(Inter);
        ads.Update(1);
        Assert.Equal([Inter], loaded);
    }

    [Fact]
    public void A_banner_appears_once_loaded_and_shown_and_a_failed_banner_retries_on_its_own()
    {
        var ads = Network(latency: 1);
        ads.CreateBanner(Banner, BannerPosition.BottomCenter);
        ads.SetBannerBackgroundColor(Banner, new Vector4(0.1f, 0.2f, 0.3f, 1));
        ads.ShowBanner(Banner);
        // Showing a banner before it has loaded is remembered: it becomes visible on load without
        // a second ShowBanner.
        Assert.Null(ads.VisibleBanner);
        ads.Update(1);
        Assert.Equal(["BannerLoaded banner-1"], _events);
        var banner = ads.VisibleBanner!;
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1), banner.BackgroundColor);
        Assert.Equal(BannerPosition.BottomCenter, banner.Position);
        ads.HideBanner(Banner);
        Assert.Null(ads.VisibleBanner);
        // Hiding or showing a banner that was never created must do nothing and must not throw.
        ads.HideBanner("unknown");
        ads.ShowBanner("unknown");

        _events.Clear();
        var empty = Network(fillRate: 0, latency: 1, bannerRetry: 4);
        empty.CreateBanner(Banner, BannerPosition.BottomCenter);
        empty.Update(1);
        Assert.Equal(["BannerLoadFailed banner-1 NoFill"], _events);
        // The first failure comes at 1 s and the next one 4 s later, at 5 s: the retry delay alone
        // separates them, without another second of latency.
        Step(empty, 3, 1);
        Assert.Single(_events);
        empty.Update(1);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_others_still_run()
    {
        var ads = Network(latency: 0);
        // Sits between the recorder and the handler added below, so the test shows that delivery
        // goes on past the exception and that the ad stays loaded.
        ads.InterstitialLoaded += _ => throw new InvalidOperationException("boom");
        var after = new List<string>();
        ads.InterstitialLoaded += u => after.Add(u);
        ads.LoadInterstitial(Inter);
        ads.Update(0.1f);
        Assert.Equal(["InterLoaded inter-1"], _events);
        Assert.Equal([Inter], after);
        Assert.True(ads.IsInterstitialReady(Inter));
        Assert.Contains(_log.Lines, l => l.Level == SdkLogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void Verbose_logging_narrates_ad_events_and_the_start_up_line_masks_the_key_and_user()
    {
        var ads = Network(latency: 0, initialise: false);
        ads.SetSdkKey(Key);
        ads.SetUserId("0f8fad5b-d9cb-469f-a165-70867728950e");
        // Has to come before Initialize, because the start-up line reports whether verbose logging
        // is on.
        ads.SetVerboseLogging(true);
        ads.Initialize();
        ads.LoadInterstitial(Inter);
        ads.Update(0.1f);

        Assert.Contains("SDK key AAAA... (86 chars), user 0f8f... (36 chars), verbose logging on", _log.AllText);
        Assert.Contains("Ads: interstitial 'inter-1' loaded", _log.AllText);
        Assert.DoesNotContain("0f8fad5b-d9cb", _log.AllText);

        var quiet = new MemorySdkLog();
        var silent = new DesktopAdMediation(new AdNetworkSettings { LoadLatency = 0 }, new Random(1), quiet);
        silent.SetSdkKey(Key);
        silent.Initialize();
        silent.LoadInterstitial(Inter);
        silent.Update(0.1f);
        // Verbose logging was not switched on for this network, so the load adds no line of its
        // own.
        Assert.Single(quiet.Lines);
    }
}
