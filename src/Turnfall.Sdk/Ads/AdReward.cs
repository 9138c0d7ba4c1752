namespace Turnfall.Sdk.Ads;

/// <summary>What a rewarded ad pays, as the network reports it; the game decides what the player gets.</summary>
public readonly record struct AdReward(string Label, int Amount);
