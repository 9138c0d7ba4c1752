namespace Turnfall.Sdk.Ads;

/// <summary>Why a load or a show failed.</summary>
public readonly record struct AdError(AdErrorCode Code, string Message);
