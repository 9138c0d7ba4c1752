namespace Turnfall.Sdk.Configuration;

/// <summary>
/// Tuning of the desktop ad network (the <c>ads</c> section of <c>assets/settings/sdk.json</c>) and the ad unit
/// identifiers the game may use. Times are seconds of real time.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Serve the network's own offline house ads when no SDK key is configured: the desktop network has no
    /// remote side, so a key only matters to a real network. Off, a missing key keeps ads off.</summary>
    public bool HouseAds { get; init; }

    /// <summary>Chance, from 0 to 1, that a finished load has an ad (otherwise it fails with "no fill").</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Seconds from a load request to its loaded or failed callback.</summary>
    public double LoadLatency { get; init; } = 1.5;

    /// <summary>Up to this many seconds more, drawn uniformly per load; 0 makes every load take exactly
    /// <see cref="LoadLatency"/>.</summary>
    public double LoadLatencyJitter { get; init; } = 1.0;

    /// <summary>Seconds before a banner whose load failed tries again on its own.</summary>
    public double BannerRetryDelay { get; init; } = 10;

    /// <summary>Seconds a rewarded card must stay open before it pays its reward.</summary>
    public double RewardedDuration { get; init; } = 5;

    public string RewardLabel { get; init; } = "reward";

    public int RewardAmount { get; init; } = 1;

    /// <summary>Seed of the random source that decides latencies and fills.</summary>
    public int Seed { get; init; } = 1;

    public string BannerAdUnitId { get; init; } = "";

    public string InterstitialAdUnitId { get; init; } = "";

    public string RewardedAdUnitId { get; init; } = "";
}
