using Turnfall.Sdk.Configuration;

namespace Turnfall.Desktop.Cli;

/// <summary>
/// Keeps secrets out of what the command line echoes: an argument that has the shape of an attribution token or an
/// ad-mediation SDK key, or equals the token or key set in the environment, is masked wherever a message quotes it
/// (someone who pastes a key after a mistyped option must not see it printed back, nor find it in a terminal log).
/// </summary>
public static class CommandLineSecrets
{
    /// <summary><paramref name="text"/> with every secret-looking argument of <paramref name="args"/> masked.</summary>
    public static string Mask(string text, IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(args);
        environment ??= Environment.GetEnvironmentVariable;
        var secrets = new List<string?>
        {
            environment(SdkSettingsLoader.AttributionTokenVariable)?.Trim(),
            environment(SdkSettingsLoader.AdsSdkKeyVariable)?.Trim(),
        };
        foreach (var arg in args)
        {
            // "--option=value" carries its value inside the same argument.
            string value = arg.StartsWith('-') && arg.IndexOf('=', StringComparison.Ordinal) is var eq and > 0 ? arg[(eq + 1)..] : arg;
            if (SdkFormats.IsAttributionToken(value) || SdkFormats.IsAdsSdkKey(value)) secrets.Add(value);
        }
        return Engine.Logging.SecretMask.MaskKnown(text, secrets);
    }
}
