namespace Turnfall.Sdk.Social;

/// <summary>The social-platform SDK, which the game only initialises at start-up. Main thread only.</summary>
public interface ISocialPlatform
{
    bool IsInitialized { get; }

    /// <summary>Initialises the SDK with no callbacks; a second call does nothing.</summary>
    void Initialize();
}
