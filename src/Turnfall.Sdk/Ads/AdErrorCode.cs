namespace Turnfall.Sdk.Ads;

public enum AdErrorCode
{
    /// <summary>The network had no ad to give for this request.</summary>
    NoFill = 204,

    /// <summary>The SDK was not initialised (or has no valid SDK key) when the request finished.</summary>
    NotInitialized = -1,

    /// <summary>The ad unit identifier is empty.</summary>
    InvalidAdUnit = -2,

    /// <summary>A show was asked for an ad that is not loaded.</summary>
    NotReady = -3,

    /// <summary>A show was asked while another full-screen ad is on screen.</summary>
    AlreadyShowing = -4,
}
