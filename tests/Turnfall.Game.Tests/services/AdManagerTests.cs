/*
 * Checks when the ad manager loads, shows and holds back ads, with a fake SDK in place of a real
 * one. StartWith builds a game around a FakeAdMediation, which records each call with the frame it
 * came in. A test then alternates between running frames, raising SDK callbacks by hand and
 * comparing the recorded calls with the manager's flags. Callbacks are raised between frames, so
 * waits come out as whole frame counts. The manager is reached through a static Instance, so the
 * tests share one xUnit collection and do not run in parallel with each other.
 */
using Turnfall.Engine.Logging;
using Turnfall.Game.App;
using Turnfall.Game.Services;
using Turnfall.Sdk;
using Turnfall.Sdk.Analytics;
using Turnfall.Sdk.Attribution;
using Turnfall.Sdk.Configuration;
using Turnfall.Sdk.Debugging;
using Turnfall.Sdk.Haptics;
using Turnfall.Sdk.Social;

namespace Turnfall.Game.Tests.Services;

/// <summary>Ad pacing against an SDK whose callbacks the test raises: back-off, cooldowns and gates, rewards,
/// the master switch and unsubscribing. One frame is 1/60 s of game time.</summary>
[Collection("game")]
public sealed class AdManagerTests
{
    /// <summary>
    /// The ids the manager is expected to pass to the SDK. The fake's calls are compared as text,
    /// so each expected call is spelled with its id.
    /// </summary>
    private const string Inter = "desktop-interstitial";
    private const string Rv = "desktop-rewarded";
    private const string Banner = "desktop-banner";

    internal static TestGame StartWith(FakeAdMediation ads)
    {
        // The SDK parts and the game write to the same log, and its memory sink is handed to
        // TestGame so that tests can read the lines back.
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var sdkLog = GameSdk.LogFor(log);
        var services = new SdkServices
        {
            Settings = new SdkSettings(),
            Analytics = new RecordingAnalytics(sdkLog),
            Social = new DesktopSocialPlatform(sdkLog),
            Attribution = new DesktopInstallAttribution(sdkLog),
            Ads = ads,
            Haptics = new DesktopHaptics(),
            Console = new DebugConsole(),
        };
        var game = new TestGame(new GameOptions { AssetsRoot = TestGame.AssetsRoot, Log = log, Environment = _ => null, Sdk = services }, sink);
        // Set after the game exists because the frame number comes from its clock. The manager
        // makes its first SDK call in its first frame, so the recorded calls carry a frame number.
        ads.Frame = () => game.Runtime.Clock.FrameCount;
        return game;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Failed_loads_wait_2_4_8_16_32_then_64_seconds_and_a_success_resets_the_wait(bool interstitial)
    {
        var ads = new FakeAdMediation();
        using var game = StartWith(ads);
        string load = interstitial ? $"LoadInterstitial {Inter}" : $"LoadRewardedAd {Rv}";
        Action fail = interstitial ? () => ads.RaiseInterstitialLoadFailed(Inter) : () => ads.RaiseRewardedLoadFailed(Rv);
        // The first frame sends the initial load, the one that the first raised failure answers.
        game.RunFrames(1);
        Assert.Single(ads.FramesOf(load));

        var waits = new List<double>();
        // Each round fails the load that the previous round waited for, so the failures follow one
        // another without a success between them.
        for (int i = 0; i < 7; i++) waits.Add(FailAndMeasure(game, ads, load, fail));
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], waits);
        // The counter goes on to 7 although the wait stopped growing at the sixth failure.
        Assert.Equal(7, interstitial ? AdManager.Instance!.interRetryAttempt : AdManager.Instance!.rvRetryAttempt);

        if (interstitial) ads.RaiseInterstitialLoaded(Inter);
        else ads.RaiseRewardedLoaded(Rv);
        Assert.Equal(0, interstitial ? AdManager.Instance!.interRetryAttempt : AdManager.Instance!.rvRetryAttempt);
        // The counter alone could be reset while an old wait remained, so one more failure is
        // timed and must take 2 seconds again.
        Assert.Equal(2, FailAndMeasure(game, ads, load, fail));
    }

    /// <summary>Raises a failed load between frames and returns the seconds until the manager asks to load again.</summary>
    private static double FailAndMeasure(TestGame game, FakeAdMediation ads, string load, Action fail)
    {
        // Counted before the failure is raised, so that the next load is noticed as soon as it is
        // recorded.
        int before = ads.FramesOf(load).Count;
        long failedAt = game.Runtime.Clock.FrameCount;
        fail();
        // 3845 frames are the longest wait, 64 seconds, and five frames to spare; a load that
        // never comes ends the run there.
        game.RunUntil(() => ads.FramesOf(load).Count > before, 64 * 60 + 5, "the next load");
        // A failure at frame 1 answered by a load at frame 121 gives 120 / 60 = 2 seconds.
        return (ads.FramesOf(load)[^1] - failedAt) / 60.0;
    }

    [Fact]
    public void Interstitials_wait_for_the_start_cooldown_the_level_gate_and_the_cooldowns_of_closes_and_rewards()
    {
        // The fake reports an ad as ready throughout, so a missing show can come only from the
        // manager's own gates.
        var ads = new FakeAdMediation { InterstitialReady = true };
        using var game = StartWith(ads);
        var manager = AdManager.Instance!;
        string show = $"ShowInterstitial {Inter}";
        game.RunFrames(1);
        game.Stats.CurrentLevelNumber = 3;

        // 15 s from the start: the frame before the cooldown ends shows nothing, the frame after it does.
        game.RunFrames(14 * 60);
        // 841 frames have run, and the cooldown lasts 900.
        manager.ShowInterstitial();
        Assert.Empty(ads.FramesOf(show));
        game.RunFrames(60);
        Assert.False(manager.interCD);
        manager.ShowInterstitial();
        Assert.Single(ads.FramesOf(show));

        // Below the fourth stored level (index 3) the level gate holds interstitials back.
        game.Stats.CurrentLevelNumber = 2;
        manager.ShowInterstitial();
        Assert.Single(ads.FramesOf(show));
        game.Stats.CurrentLevelNumber = 3;

        // The race: a close starts 15 s, a reward 5 s later starts 30 s, and the earlier timer still clears the flag
        // 10 s after the reward.
        ads.RaiseInterstitialHidden(Inter);
        // Counted from the close, the reward comes at frame 300, the flag still stands at frame
        // 899 and is cleared at frame 900, while the reward's own 1800 frames would last until
        // 2100.
        Assert.True(manager.interCD);
        game.RunFrames(5 * 60);
        ads.RaiseReward(Rv);
        game.RunFrames(10 * 60 - 1);
        Assert.True(manager.interCD);
        game.RunFrames(1);
        Assert.False(manager.interCD);
        manager.ShowInterstitial();
        Assert.Equal(2, ads.FramesOf(show).Count);

        // With nothing else pending, a reward alone keeps interstitials away for 30 s.
        game.RunFrames(30 * 60);
        // The 30 seconds just run let the earlier reward's timer, which had 20 left, expire.
        // Otherwise it would clear the flag in the middle of this measurement.
        ads.RaiseReward(Rv);
        game.RunFrames(30 * 60 - 1);
        manager.ShowInterstitial();
        Assert.Equal(2, ads.FramesOf(show).Count);
        game.RunFrames(1);
        manager.ShowInterstitial();
        Assert.Equal(3, ads.FramesOf(show).Count);
    }

    [Fact]
    public void A_reward_runs_only_the_action_of_a_show_that_found_an_ad_ready_and_that_action_stays_stored()
    {
        var ads = new FakeAdMediation();
        using var game = StartWith(ads);
        var manager = AdManager.Instance!;
        game.RunFrames(1);
        int first = 0, second = 0;

        // The fake has no ad ready yet, so this show neither reaches the SDK nor stores its
        // action, and the reward raised next has nothing to run.
        manager.ShowRV("shop", () => first++);
        ads.RaiseReward(Rv);
        Assert.Equal(0, first);
        Assert.Null(manager.LatestRewardAction);
        Assert.Empty(ads.FramesOf($"ShowRewardedAd {Rv} shop"));

        ads.RewardedReady = true;
        manager.ShowRV("shop", () => second++);
        Assert.Single(ads.FramesOf($"ShowRewardedAd {Rv} shop"));
        Assert.Equal(0, second);   // nothing is paid at the show
        ads.RaiseReward(Rv);
        // The action refused earlier stays at 0, so a reward pays for the latest accepted show
        // alone.
        Assert.Equal((0, 1), (first, second));
        Assert.NotNull(manager.LatestRewardAction);
        Assert.True(manager.interCD);

        // A closed ad is reloaded; so is one that failed to display.
        int loads = ads.FramesOf($"LoadRewardedAd {Rv}").Count;
        // No frame runs between the callback and the check, so the reload must be requested inside
        // the callback itself.
        ads.RaiseRewardedHidden(Rv);
        Assert.Equal(loads + 1, ads.FramesOf($"LoadRewardedAd {Rv}").Count);
    }

    [Fact]
    public void The_first_frame_sets_up_the_banner_and_both_formats_and_destruction_unsubscribes_everything()
    {
        var ads = new FakeAdMediation();
        using var game = StartWith(ads);
        Assert.Empty(ads.Calls);   // nothing before the manager's first frame
        game.RunFrames(1);
        // The list is compared in order, so moving a step of the set-up fails here even if every
        // call is still made.
        Assert.Equal([$"LoadInterstitial {Inter}", $"LoadRewardedAd {Rv}", $"CreateBanner {Banner} BottomCenter",
            $"BannerColor {Banner}", $"ShowBanner {Banner}"], ads.Calls.Select(c => c.Call));
        Assert.Equal(10, ads.Subscribers);
        Assert.True(AdManager.Instance!.interCD);

        ads.RaiseBannerLoaded(Banner);
        Assert.Contains("banner ad loaded", game.LogLines.Lines.Select(l => l.Text));
        // The banner is shown once during set-up and again when its load is reported.
        Assert.Equal(2, ads.FramesOf($"ShowBanner {Banner}").Count);

        AdManager.Instance.SceneObject.Destroy();
        game.RunFrames(1);
        Assert.Equal(0, ads.Subscribers);
    }

    [Fact]
    public void With_ads_switched_off_nothing_is_set_up_or_shown_but_the_banner_calls_still_reach_the_sdk()
    {
        var ads = new FakeAdMediation { InterstitialReady = true, RewardedReady = true };
        using var game = StartWith(ads);
        // Added and switched off before any frame runs, because the manager does its set-up in its
        // first frame.
        var off = game.Runtime.CreateObject("Ads off").AddComponent<AdManager>();
        off.showAds = false;
        off.bannerAdId = "other-banner";
        // The scene's own manager has to go, or its calls and subscriptions would be counted with
        // those of the switched-off one.
        GameManager.Instance!.SceneObject.Find("AdManager")!.Destroy();
        game.RunFrames(2);
        // Drops whatever was recorded so far, so that the later checks see only what happens from
        // here on.
        ads.Calls.Clear();
        game.Stats.CurrentLevelNumber = 10;
        // Level 10 is past the level gate and 20 seconds outlast the start cooldown, which leaves
        // the switch as the only thing holding ads back.
        game.RunFrames(20 * 60);

        off.ShowInterstitial();
        bool paid = false;
        off.ShowRV("p", () => paid = true);
        ads.RaiseReward(Rv);
        Assert.Empty(ads.Calls);
        Assert.False(paid);
        Assert.Equal(0, ads.Subscribers);
        Assert.False(off.interCD);

        off.ShowBanner();
        off.HideBanner();
        Assert.Equal(["ShowBanner other-banner", "HideBanner other-banner"], ads.Calls.Select(c => c.Call));
    }

    [Fact]
    public void The_console_state_says_loaded_cooling_down_held_back_and_retry_in_seconds()
    {
        var ads = new FakeAdMediation();
        using var game = StartWith(ads);
        var manager = AdManager.Instance!;
        game.RunFrames(1);
        // The stored level counts from 0 and the text from 1, so index 3 reads as level 4.
        Assert.Equal("loading, cooling down 15 s, held back until level 4", manager.InterstitialState);
        ads.RaiseRewardedLoadFailed(Rv);
        ads.RaiseRewardedLoadFailed(Rv);
        // The second failure in a row waits 4 seconds, and no frame has run since, so the whole
        // wait is still shown.
        Assert.Equal("retry in 4 s (failed 2×)", manager.RewardedState);
        ads.InterstitialReady = true;
        game.Stats.CurrentLevelNumber = 3;
        game.RunFrames(15 * 60);
        Assert.Equal("loaded", manager.InterstitialState);
        ads.IsInitialized = false;
        Assert.Contains("not initialised", manager.RewardedState, StringComparison.Ordinal);
    }
}
