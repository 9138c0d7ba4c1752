using System.Numerics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.Debug;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using Turnfall.Game.Services;
using Turnfall.Sdk.Ads;
using UI;

namespace Turnfall.Game.Tests.UI;

/// <summary>The house ads of the desktop network as the player meets them in the shipped scene: the banner strip
/// and the room the game makes for it at several window shapes, the full-window cards from the debug console, and
/// pointer presses that stay on the ads.</summary>
[Collection("game")]
public sealed class AdsOnScreenTests
{
    private const float BannerHeight = 150;

    /// <summary>Canvas sizes of a 540 × 960 window, a 300 × 500 window and a 1920 × 1080 window.</summary>
    public static TheoryData<float, float> Shapes => new() { { 1080, 1920 }, { 1152, 1920 }, { 1920 / 0.5625f, 1920 } };

    private static TestGame StartShaped(float w, float h)
    {
        var game = TestGame.Start();
        game.Runtime.CanvasSize = new Vector2(w, h);
        game.RunUntilShown<GameScreen>();
        return game;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_banner_runs_along_the_bottom_and_the_3D_view_and_the_game_screen_keep_clear_of_it(float w, float h)
    {
        using var game = StartShaped(w, h);
        var banner = game.Runtime.FindFirst<AdBannerView>()!;

        Assert.True(banner.IsShown);
        Assert.Equal(BannerHeight, game.Runtime.BottomInset);
        AssertRect(new Rect(0, 0, w, BannerHeight), banner.strip!.CanvasRect);
        AssertRect(new Rect(0, BannerHeight, w, h - BannerHeight), GUIManager.Instance!.SceneObject.RectTransform!.CanvasRect);
        Assert.Equal(w / (h - BannerHeight), game.Runtime.ViewAspect, 4);
        // The HUD keeps the window's corners and stays above the strip.
        var screen = (GameScreen)game.Screen!;
        var restart = screen.restartButton!.SceneObject.RectTransform!.CanvasRect;
        Assert.InRange(w - restart.Max.X, 0, 60);
        Assert.InRange(h - restart.Max.Y, 0, 60);
        Assert.True(screen.uiWinButtonView!.SceneObject.RectTransform!.LocalRect.Y >= 0);
        var coins = game.Runtime.FindFirst<CoinsController>()!.SceneObject.RectTransform!.CanvasRect;
        Assert.InRange(coins.X, 0, 60);
        // Once loaded the strip shows a house ad, marked as one.
        game.RunUntil(() => game.Game.Sdk.AdNetwork!.VisibleBanner is not null, 600, "the banner to load");
        game.RunFrames(1);
        Assert.Contains(banner.message!.text, banner.houseAds);
        Assert.Equal("AD", banner.strip.SceneObject.Find("Tag/Label")!.GetComponent<Text>()!.text);
    }

    /// <summary>Every single-view level starts with its blocks, cups and balls inside the view above the banner, in a
    /// portrait and a landscape window. (A multi-step level shows its later steps when the view glides to them.)</summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920 / 0.5625f, 1920)]
    public void Every_level_starts_framed_above_the_banner(float w, float h)
    {
        using var game = StartShaped(w, h);
        int count = game.Levels.levelList!.levels.Count;
        var outside = new List<string>();
        for (int i = 0; i < count; i++)
        {
            game.Stats.CurrentLevelNumber = i;
            game.Levels.StartLevel(i, false);
            game.RunUntilShown<GameScreen>();
            game.RunFrames(2);
            var level = game.Levels.CurrentLevel!;
            if (level.isMultiStep) continue;
            var camera = game.Runtime.MainCamera!;
            foreach (var renderer in level.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                var o = renderer.SceneObject;
                if (o.GetComponentInParent<Block>() is null && o.GetComponentInParent<ConditionPlace>() is null && o.GetComponentInParent<Ball>() is null) continue;
                renderer.GetWorldBounds(out var min, out var max);
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                    var p = camera.WorldToViewportPoint(corner);
                    if (p.X < 0 || p.X > 1 || p.Y < 0 || p.Y > 1 || p.Z <= 0)
                    {
                        outside.Add($"{level.Name}: {o.Path} at viewport ({p.X:0.00}, {p.Y:0.00})");
                        break;
                    }
                }
            }
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    [Fact]
    public void An_interstitial_from_the_console_covers_the_window_takes_every_press_and_closes_after_its_countdown()
    {
        float w = 1920 / 0.5625f, h = 1920;
        using var game = StartShaped(w, h);
        var network = game.Game.Sdk.AdNetwork!;
        var options = new DebugOptions(() => { });
        var cardView = game.Runtime.FindFirst<AdCardView>()!;
        var left = game.Levels.CurrentLevel!.SceneObject.FindDeep("Left")!.GetComponent<Block>()!;
        int turns = 0;
        void Count(Block b, float d) => turns++;
        Block.OnRotateBlock += Count;
        game.RunUntil(() => network.IsInterstitialReady(AdManager.Instance!.interstitialAdId), 600, "an interstitial to load");

        options.ShowInterstitial();   // the level gate (level 1) and the start cooldown do not hold the console back
        game.RunFrames(1);

        Assert.Equal(AdFormat.Interstitial, cardView.ShownCard?.Format);
        var backdrop = cardView.card!.Find("Backdrop")!.RectTransform!;
        AssertRect(new Rect(0, 0, w, h), backdrop.CanvasRect);
        var panel = cardView.card.Find("Panel")!.RectTransform!.CanvasRect;
        Assert.Equal(new Vector2(w / 2, h / 2), panel.Center);
        Assert.False(cardView.closeButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal("You can close this ad in 3", cardView.countdown!.text);

        TapWorld(game, left.Transform.Position);
        game.RunFrames(3 * 60);

        Assert.Equal(0, turns);
        Assert.True(cardView.closeButton.SceneObject.ActiveInHierarchy);
        Assert.Contains("cooling down", options.Interstitial, StringComparison.Ordinal);

        game.Click(cardView.closeButton);
        game.RunFrames(1);
        Assert.Null(network.CurrentAd);
        Assert.False(cardView.card.ActiveSelf);
        // The same tap now reaches the block: the first one was aimed right and only the card kept it.
        TapWorld(game, left.Transform.Position);
        Block.OnRotateBlock -= Count;
        Assert.Equal(1, turns);

        // A press on the banner is the banner's.
        var banner = game.Runtime.FindFirst<AdBannerView>()!.strip!;
        PressAt(game, new Vector2(w / 2, BannerHeight / 2));
        Assert.True(game.Runtime.Ui.IsPressing(banner.SceneObject));
        Assert.True(CanvasViewport.Of(game.Runtime).WindowToViewport(game.Runtime.Input.PointerWindowPosition).Y < 0);
    }

    [Fact]
    public void A_rewarded_ad_pays_only_when_it_is_watched_to_its_end()
    {
        using var game = StartShaped(1080, 1920);
        var network = game.Game.Sdk.AdNetwork!;
        var options = new DebugOptions(() => { });
        var cardView = game.Runtime.FindFirst<AdCardView>()!;
        string unit = AdManager.Instance!.rvAdId;
        game.RunUntil(() => network.IsRewardedAdReady(unit), 600, "a rewarded ad to load");
        int coins = game.Stats.CoinsCount;

        // Skipped after 2 of its 5 seconds: nothing is paid, then or later.
        options.ShowRewardedAd();
        game.RunFrames(1);
        Assert.Equal(AdFormat.Rewarded, cardView.ShownCard?.Format);
        Assert.Equal("Skip, no reward", cardView.closeLabel!.text);
        game.RunFrames(2 * 60);
        game.Click(cardView.closeButton!);
        game.RunFrames(6 * 60);
        Assert.Equal(coins, game.Stats.CoinsCount);

        // Watched to the end: paid once, and the card says so until it is closed from the console.
        game.RunUntil(() => network.IsRewardedAdReady(unit), 600, "the next rewarded ad to load");
        options.ShowRewardedAd();
        game.RunFrames(1);
        game.RunUntil(() => network.CurrentAd is { RewardGranted: true }, 6 * 60, "the reward");
        game.RunFrames(2);
        Assert.Equal(coins + DebugOptions.RewardedAdCoins, game.Stats.CoinsCount);
        Assert.Equal("Reward earned!", cardView.countdown!.text);
        Assert.Equal("Close", cardView.closeLabel.text);
        Assert.Equal(1f, cardView.progressFill!.fillAmount);
        game.RunFrames(60);
        options.CloseAd();
        game.RunFrames(2);
        Assert.Null(cardView.ShownCard);
        Assert.Equal(coins + DebugOptions.RewardedAdCoins, game.Stats.CoinsCount);
        Assert.Empty(game.Errors);
    }

    /// <summary>A press and release over a scene point, mapped through the view above the banner.</summary>
    private static void TapWorld(TestGame game, Vector3 world)
    {
        var vp = game.Runtime.MainCamera!.WorldToViewportPoint(world);
        var layout = CanvasViewport.Of(game.Runtime);
        var window = layout.ViewportToWindow(new Vector2(vp.X, vp.Y));
        game.Runtime.Input.SetPointer(window, layout.WindowToCanvas(window), new Vector2(vp.X, vp.Y));
        game.Runtime.Input.PointerDown();
        game.Runtime.RunFixedFrame();
        game.Runtime.Input.PointerUp();
        game.Runtime.RunFixedFrame();
    }

    private static void PressAt(TestGame game, Vector2 canvas)
    {
        var layout = CanvasViewport.Of(game.Runtime);
        var window = layout.CanvasToWindow(canvas);
        game.Runtime.Input.SetPointer(window, canvas, layout.WindowToViewport(window));
        game.Runtime.Input.PointerDown();
        game.Runtime.RunFixedFrame();
    }

    internal static void AssertRect(Rect expected, Rect actual) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.05f && MathF.Abs(expected.Y - actual.Y) < 0.05f
            && MathF.Abs(expected.Width - actual.Width) < 0.05f && MathF.Abs(expected.Height - actual.Height) < 0.05f,
            $"expected {expected}, got {actual}");
}
