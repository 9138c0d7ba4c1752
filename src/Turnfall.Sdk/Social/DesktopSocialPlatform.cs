using Turnfall.Sdk.Logging;

namespace Turnfall.Sdk.Social;

/// <summary>Desktop stand-in: there is no platform to reach, so initialising only records and logs it.</summary>
public sealed class DesktopSocialPlatform(ISdkLog log) : ISocialPlatform
{
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        log.Message("Social platform initialised (desktop: no account connection)");
    }
}
