using Turnfall.Sdk.Configuration;

namespace Turnfall.Sdk.Attribution;

/// <summary>
/// Install-attribution start-up configuration. The game builds it with the application token, the production
/// environment, the informational log level and background sending allowed. <see cref="ToString"/> masks the token.
/// </summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment)
{
    /// <summary>12 lower-case letters and digits (see <see cref="SdkFormats.IsAttributionToken"/>).</summary>
    public string AppToken { get; } = appToken;

    public AttributionEnvironment Environment { get; } = environment;

    public AttributionLogLevel LogLevel { get; init; } = AttributionLogLevel.Info;

    /// <summary>Whether the SDK may send while the game is in the background.</summary>
    public bool SendInBackground { get; init; }

    public override string ToString() =>
        $"app token {SecretMask.Mask(AppToken)}, {Environment.ToString().ToLowerInvariant()}, " +
        $"log level {LogLevel}, background sending {(SendInBackground ? "on" : "off")}";
}
