namespace Turnfall.Sdk.Configuration;

public static partial class SdkSettingsLoader
{
    /// <summary>What the settings file said, before the environment and the format checks are applied.</summary>
    private sealed class FileValues
    {
        public string? AttributionToken;
        public string? AdsSdkKey;
        public AdNetworkSettings Ads = new();
    }
}
