namespace Turnfall.Sdk.Ads;

/// <summary>
/// The full-screen ad now on screen, as the window draws it: a card over the game with a close button, and for a
/// rewarded ad a countdown to its reward. Read-only to everyone but <see cref="DesktopAdMediation"/>.
/// </summary>
public sealed class AdCard
{
    internal AdCard(AdFormat format, string adUnitId, string? placement, double rewardDuration)
    {
        Format = format;
        AdUnitId = adUnitId;
        Placement = placement;
        RewardDuration = format == AdFormat.Rewarded ? rewardDuration : 0;
    }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    public string? Placement { get; }

    /// <summary>Seconds of real time since the card appeared.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Seconds the card must stay open to pay its reward; 0 for an interstitial.</summary>
    public double RewardDuration { get; }

    /// <summary>Seconds left before the reward is paid; 0 once paid and for an interstitial.</summary>
    public double RewardSecondsLeft => RewardGranted ? 0 : Math.Max(0, RewardDuration - Elapsed);

    public bool RewardGranted { get; internal set; }
}
