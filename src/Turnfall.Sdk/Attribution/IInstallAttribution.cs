namespace Turnfall.Sdk.Attribution;

/// <summary>The install-attribution SDK: started once at start-up with its configuration. Main thread only.</summary>
public interface IInstallAttribution
{
    bool IsStarted { get; }

    /// <summary>Starts the SDK. A configuration whose token has the wrong format leaves it off (and says so);
    /// a second start does nothing. Never throws.</summary>
    void Start(AttributionConfig config);
}
