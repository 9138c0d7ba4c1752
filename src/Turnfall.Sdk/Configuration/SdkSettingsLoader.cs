using System.Text.Json;
using Turnfall.Sdk.Logging;

namespace Turnfall.Sdk.Configuration;

/// <summary>
/// Reads <c>assets/settings/sdk.json</c> and the environment into <see cref="SdkSettings"/>. A non-empty
/// <see cref="AttributionTokenVariable"/> or <see cref="AdsSdkKeyVariable"/> overrides the file. Nothing here
/// throws on bad input: a malformed file, a wrong type, a value out of range or a token or key of the wrong format
/// is reported as a warning naming the setting and where it came from, and the default (or "off") is used.
/// Tokens and keys appear in messages only masked.
/// </summary>
public static partial class SdkSettingsLoader
{
    public const string AttributionTokenVariable = "TURNFALL_ATTRIBUTION_TOKEN";
    public const string AdsSdkKeyVariable = "TURNFALL_ADS_SDK_KEY";

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The settings file's path under the assets folder, as messages name it.</summary>
    public const string FileName = "settings/sdk.json";

    /// <param name="readFile">Reads the settings file's text through the assets folder's checked door (the game
    /// passes the engine's <c>AssetPaths.ReadCheckedJsonText</c>); a failure there (a missing, refused or malformed
    /// file) is reported with its one-line message and the defaults are used.</param>
    /// <param name="environment">Reads an environment variable; <see cref="Environment.GetEnvironmentVariable(string)"/>
    /// when null. Tests pass a dictionary lookup.</param>
    public static SdkSettings Load(Func<string> readFile, ISdkLog log, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        string? json = null;
        try
        {
            json = readFile();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"{e.Message}; the outside services use their default settings");
        }
        return Parse(json, FileName, log, environment);
    }

    /// <summary>Like <see cref="Load"/> with the file's text given; <paramref name="json"/> null means no file.
    /// <paramref name="sourceName"/> names the file in messages.</summary>
    public static SdkSettings Parse(string? json, string sourceName, ISdkLog log, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var file = new FileValues();
        try
        {
            if (json is not null) ReadFile(json, sourceName, log, file);
        }
        catch (InvalidOperationException e)
        {
            // A key holding a lone surrogate escape cannot be read as text; the door refuses such files first.
            log.Warning($"{sourceName}: $: holds text that cannot be read ({e.Message.TrimEnd('.')}); using the defaults");
            file = new FileValues();
        }

        var token = Resolve(file.AttributionToken, $"attribution.appToken in {sourceName}", AttributionTokenVariable,
            environment, SdkFormats.AttributionTokenProblem, SdkFormats.AttributionTokenDescription,
            "install attribution", log);
        var key = Resolve(file.AdsSdkKey, $"ads.sdkKey in {sourceName}", AdsSdkKeyVariable,
            environment, SdkFormats.AdsSdkKeyProblem, SdkFormats.AdsSdkKeyDescription, "ad mediation", log,
            file.Ads.HouseAds ? "only the offline house ads of the desktop ad network show" : "it stays off");

        return new SdkSettings
        {
            AttributionToken = token.Value,
            AttributionTokenSource = token.Source,
            AdsSdkKey = key.Value,
            AdsSdkKeySource = key.Source,
            Ads = file.Ads,
        };
    }

    private static (string? Value, string Source) Resolve(string? fileValue, string fileSource, string variable,
        Func<string, string?> environment, Func<string?, string?> problemOf, string expected, string service,
        ISdkLog log, string whenMissing = "it stays off")
    {
        string? fromEnvironment = environment(variable)?.Trim();
        bool useEnvironment = !string.IsNullOrEmpty(fromEnvironment);
        string? value = useEnvironment ? fromEnvironment : fileValue?.Trim();
        string source = useEnvironment ? $"environment variable {variable}" : $"setting {fileSource}";

        if (string.IsNullOrEmpty(value))
        {
            log.Message($"{Capitalise(service)} is not configured (set {fileSource} or {variable}); {whenMissing}");
            return (null, source);
        }
        string? problem = problemOf(value);
        if (problem is not null)
        {
            log.Warning($"The {source} is not valid: expected {expected}, but the value {problem} " +
                $"({SecretMask.Mask(value)}); {service} stays off");
            return (null, source);
        }
        log.Message($"{Capitalise(service)} configured from {source}: {SecretMask.Mask(value)}");
        return (value, source);
    }

    private static string Capitalise(string text) =>
        text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    private static void ReadFile(string json, string sourceName, ISdkLog log, FileValues values)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            log.Warning($"{sourceName}:{e.LineNumber + 1}: $: not valid JSON (byte {e.BytePositionInLine + 1} of the line); using the defaults");
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{sourceName}: $: expected a JSON object, not {Kind(root)}; using the defaults");
                return;
            }
            var reader = new SectionReader(sourceName, log);
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "attribution":
                        reader.ReadSection(section, (name, value) => name switch
                        {
                            "appToken" => reader.String(section.Name, name, value, v => values.AttributionToken = v),
                            _ => false,
                        });
                        break;
                    case "ads":
                        ReadAds(reader, section, values);
                        break;
                    default:
                        reader.Unknown(section.Name);
                        break;
                }
            }
        }
    }

    private static void ReadAds(SectionReader reader, JsonProperty section, FileValues values)
    {
        var d = new AdNetworkSettings();
        double fillRate = d.FillRate, latency = d.LoadLatency, jitter = d.LoadLatencyJitter;
        double bannerRetry = d.BannerRetryDelay, rewardedDuration = d.RewardedDuration;
        int rewardAmount = d.RewardAmount, seed = d.Seed;
        string rewardLabel = d.RewardLabel, banner = d.BannerAdUnitId, inter = d.InterstitialAdUnitId;
        string rewarded = d.RewardedAdUnitId;
        bool houseAds = d.HouseAds;
        const string s = "ads";
        reader.ReadSection(section, (name, value) => name switch
        {
            "sdkKey" => reader.String(s, name, value, v => values.AdsSdkKey = v),
            "houseAds" => reader.Boolean(s, name, value, v => houseAds = v),
            "fillRate" => reader.Number(s, name, value, 0, 1, v => fillRate = v),
            "loadLatency" => reader.Number(s, name, value, 0, 600, v => latency = v),
            "loadLatencyJitter" => reader.Number(s, name, value, 0, 600, v => jitter = v),
            "bannerRetryDelay" => reader.Number(s, name, value, 0.1, 3600, v => bannerRetry = v),
            "rewardedDuration" => reader.Number(s, name, value, 0, 600, v => rewardedDuration = v),
            "rewardLabel" => reader.String(s, name, value, v => rewardLabel = v),
            "rewardAmount" => reader.Integer(s, name, value, 0, int.MaxValue, v => rewardAmount = v),
            "seed" => reader.Integer(s, name, value, int.MinValue, int.MaxValue, v => seed = v),
            "bannerAdUnitId" => reader.String(s, name, value, v => banner = v),
            "interstitialAdUnitId" => reader.String(s, name, value, v => inter = v),
            "rewardedAdUnitId" => reader.String(s, name, value, v => rewarded = v),
            _ => false,
        });
        values.Ads = new AdNetworkSettings
        {
            FillRate = fillRate,
            LoadLatency = latency,
            LoadLatencyJitter = jitter,
            BannerRetryDelay = bannerRetry,
            RewardedDuration = rewardedDuration,
            RewardLabel = rewardLabel,
            RewardAmount = rewardAmount,
            Seed = seed,
            BannerAdUnitId = banner,
            InterstitialAdUnitId = inter,
            RewardedAdUnitId = rewarded,
            HouseAds = houseAds,
        };
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "an object",
    };
}
