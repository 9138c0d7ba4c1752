using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Sdk.Ads;

namespace UI;

/// <summary>
/// Draws the ad network's bottom banner as a strip along the bottom of the window, marked as an ad: from the moment
/// the banner is shown (a neutral "loading" line until it has loaded, then a house ad), so that the layout does not
/// jump when the ad arrives. While it is shown the strip's height is the runtime's bottom inset, which the 3D view and
/// the game's canvas keep clear of. Reads the network's state in its per-frame hook (phase 6), so a banner shown in a
/// first-frame hook is drawn in that same frame. The strip is an ordinary hittable interface graphic: pointer presses
/// on it stay in the interface.
/// </summary>
public sealed class AdBannerView : Component
{
    /// <summary>The strip (anchored along the bottom of its canvas, pivot at its bottom edge).</summary>
    public RectTransform? strip;

    /// <summary>Takes the banner's background colour.</summary>
    public Image? background;

    public Text? message;

    /// <summary>Height of the strip and of the bottom inset, in canvas units.</summary>
    public float bannerHeight = 150;

    /// <summary>Shown until the banner has loaded.</summary>
    public string loadingText = "Ad";

    /// <summary>House ads, one shown at a time; the next one every <see cref="rotateSeconds"/> of real time.</summary>
    public List<string> houseAds = new();

    public float rotateSeconds = 20;

    private bool _shown;

    /// <summary>Whether the strip is up (a banner has been shown and not hidden).</summary>
    public bool IsShown => _shown;

    protected override void OnCreate()
    {
        if (strip is not null) strip.SizeDelta = strip.SizeDelta with { Y = bannerHeight };
        Apply(null);
    }

    protected override void OnUpdate() => Apply(FindShownBanner());

    protected override void OnDestroyed()
    {
        if (_shown) Runtime.BottomInset = 0;
        _shown = false;
    }

    private static BannerView? FindShownBanner()
    {
        if (GameSdk.ServicesOrNull?.AdNetwork is not { } network) return null;
        var banners = network.Banners;
        for (int i = 0; i < banners.Count; i++)
            if (banners[i] is { IsShown: true, Position: BannerPosition.BottomCenter } b) return b;
        return null;
    }

    private void Apply(BannerView? banner)
    {
        bool shown = banner is not null;
        if (shown != _shown)
        {
            _shown = shown;
            Runtime.BottomInset = shown ? bannerHeight : 0;
            strip?.SceneObject.SetActive(shown);
        }
        if (banner is null) return;
        if (background is not null)
        {
            var c = banner.BackgroundColor;
            background.color = new Color(c.X, c.Y, c.Z, c.W);
        }
        if (message is not null) message.text = banner.IsLoaded ? CurrentHouseAd() : loadingText;
    }

    private string CurrentHouseAd()
    {
        if (houseAds.Count == 0) return loadingText;
        int slot = rotateSeconds > 0 ? (int)(Clock.RealTimeSinceStart / rotateSeconds) : 0;
        return houseAds[(int)((uint)slot % (uint)houseAds.Count)];
    }
}
