namespace Turnfall.Sdk.Ads;

public sealed partial class DesktopAdMediation
{
    /// <summary>Load state of one interstitial or rewarded ad unit. Showing an ad consumes it: the unit is idle
    /// again while its card is on screen and can load the next one.</summary>
    private sealed class AdUnit(AdFormat format, string id)
    {
        public AdFormat Format { get; } = format;
        public string Id { get; } = id;
        public UnitState State;
        public double Remaining;
        public AdError? PendingError;

        /// <summary>The verbose line of a fill, made with the unit.</summary>
        public string LoadedLine = "";
    }

    private enum UnitState
    {
        Idle,
        Loading,
        Ready,
    }
}
