namespace Turnfall.Sdk.Configuration;

/// <summary>
/// The outside services' deployment configuration after <see cref="SdkSettingsLoader"/> has read the settings file
/// and the environment. A token or key is present only when it has the right format; otherwise it is null and
/// the service that needs it stays off. <see cref="ToString"/> masks both.
/// </summary>
public sealed class SdkSettings
{
    /// <summary>Install-attribution application token (12 lower-case letters and digits), or null.</summary>
    public string? AttributionToken { get; init; }

    /// <summary>Where the token was read (an environment variable or a setting in a file), for messages.</summary>
    public string AttributionTokenSource { get; init; } = "";

    /// <summary>Ad-mediation SDK key (86 URL-safe base-64 characters), or null.</summary>
    public string? AdsSdkKey { get; init; }

    public string AdsSdkKeySource { get; init; } = "";

    public AdNetworkSettings Ads { get; init; } = new();

    public override string ToString() =>
        $"attribution token {SecretMask.Mask(AttributionToken)}, ads SDK key {SecretMask.Mask(AdsSdkKey)}";
}
