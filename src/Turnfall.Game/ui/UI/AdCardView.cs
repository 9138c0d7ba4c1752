using System.Globalization;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Sdk.Ads;

namespace UI;

/// <summary>
/// Draws the ad network's full-screen ad as a card over the whole window, marked as an ad, on a backdrop that takes
/// every pointer press. An interstitial shows a countdown and then its close button; a rewarded ad shows how long
/// until its reward with a bar, and a close button that forfeits the reward until it is earned (the network pays only
/// a card watched to its end). The close button hands the card back to the network. The game runs on under the card:
/// stopping its time would also stop a screen switch that holds the interface's input lock, and with the lock held the
/// close button could never be pressed. Reads the network in its per-frame hook (phase 6); texts change only when
/// their whole second does.
/// </summary>
public sealed class AdCardView : Component
{
    /// <summary>The card's root, covering the window; active only while an ad is on screen.</summary>
    public SceneObject? card;

    public Text? title;
    public Text? body;
    public Text? countdown;

    /// <summary>The rewarded ad's progress: its root is shown for rewarded ads only, its fill runs 0 to 1.</summary>
    public SceneObject? progressRoot;
    public Image? progressFill;

    public Button? closeButton;
    public Text? closeLabel;

    /// <summary>Seconds of real time before an interstitial's close button appears.</summary>
    public float interstitialCloseDelay = 3;

    public string interstitialTitle = "Sponsored";
    public string interstitialBody = "";
    public string rewardedTitle = "Rewarded ad";
    public string rewardedBody = "";

    /// <summary>Composite formats with the whole seconds left as {0}.</summary>
    public string closeCountdownFormat = "You can close this ad in {0}";
    public string rewardCountdownFormat = "Reward in {0} s";

    public string rewardEarnedText = "Reward earned!";
    public string closeText = "Close";
    public string skipText = "Skip, no reward";

    private AdCard? _shownCard;
    private int _shownSeconds = -1;
    private bool _shownEarned;

    /// <summary>The card on screen, or null.</summary>
    public AdCard? ShownCard => _shownCard;

    protected override void OnCreate()
    {
        closeButton?.onClick.AddListener(OnCloseClick);
        card?.SetActive(false);
    }

    protected override void OnDestroyed() => closeButton?.onClick.RemoveListener(OnCloseClick);

    protected override void OnUpdate()
    {
        var current = GameSdk.ServicesOrNull?.AdNetwork?.CurrentAd;
        if (!ReferenceEquals(current, _shownCard))
        {
            _shownCard = current;
            _shownSeconds = -1;
            _shownEarned = false;
            card?.SetActive(current is not null);
            if (current is not null)
            {
                bool rewarded = current.Format == AdFormat.Rewarded;
                if (title is not null) title.text = rewarded ? rewardedTitle : interstitialTitle;
                if (body is not null) body.text = rewarded ? rewardedBody : interstitialBody;
                progressRoot?.SetActive(rewarded);
            }
        }
        if (current is not null) Refresh(current);
    }

    private void Refresh(AdCard ad)
    {
        bool rewarded = ad.Format == AdFormat.Rewarded;
        double left = rewarded ? ad.RewardSecondsLeft : Math.Max(0, interstitialCloseDelay - ad.Elapsed);
        int seconds = (int)Math.Ceiling(left);
        bool earned = rewarded && ad.RewardGranted;
        if (progressFill is not null && rewarded)
            progressFill.fillAmount = ad.RewardDuration > 0 ? (float)Math.Clamp(ad.Elapsed / ad.RewardDuration, 0, 1) : 1;
        if (seconds == _shownSeconds && earned == _shownEarned) return;
        _shownSeconds = seconds;
        _shownEarned = earned;

        bool canClose = rewarded || seconds == 0;
        closeButton?.SceneObject.SetActive(canClose);
        if (closeLabel is not null) closeLabel.text = rewarded && !earned ? skipText : closeText;
        if (countdown is null) return;
        if (earned) countdown.text = rewardEarnedText;
        else if (seconds > 0) countdown.text = Format(rewarded ? rewardCountdownFormat : closeCountdownFormat, seconds);
        else countdown.text = "";
    }

    private void OnCloseClick() => GameSdk.ServicesOrNull?.AdNetwork?.CloseCurrentAd();

    private string Format(string format, int seconds)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, seconds); }
        catch (FormatException)
        {
            Log.Once("ad-card-format|" + format, Turnfall.Engine.Logging.LogLevel.Error,
                $"AdCardView on '{SceneObject.Path}': \"{format}\" is not a format with one argument {{0}}; showing the seconds alone");
            return seconds.ToString(CultureInfo.InvariantCulture);
        }
    }
}
