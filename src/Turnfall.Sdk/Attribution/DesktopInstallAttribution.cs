/*
 * Start alone changes the state here: a token must pass an emptiness check and then the format
 * check before IsStarted and Config are set together, so Config is non-null exactly when IsStarted
 * is true.
 */
using Turnfall.Sdk.Configuration;
using Turnfall.Sdk.Logging;

namespace Turnfall.Sdk.Attribution;

/// <summary>Desktop stand-in: checks the configuration, logs the start with the token masked, sends nothing.</summary>
public sealed class DesktopInstallAttribution(ISdkLog log) : IInstallAttribution
{
    public bool IsStarted { get; private set; }

    /// <summary>The configuration of the successful start, or null.</summary>
    public AttributionConfig? Config { get; private set; }

    public void Start(AttributionConfig config)
    {
        // A refused start leaves IsStarted false, so a later call with a valid token can still
        // succeed.
        if (IsStarted) return;
        // Kept apart from the format check so that an absent token is logged as a plain message,
        // not a warning.
        if (string.IsNullOrEmpty(config.AppToken))
        {
            log.Message("Install attribution stays off: no application token");
            return;
        }
        string? problem = SdkFormats.AttributionTokenProblem(config.AppToken);
        if (problem is not null)
        {
            log.Warning($"Install attribution stays off: the application token must be " +
                $"{SdkFormats.AttributionTokenDescription}, but it {problem} ({SecretMask.Mask(config.AppToken)})");
            return;
        }
        IsStarted = true;
        Config = config;
        log.Message($"Install attribution started ({config})");
    }
}
