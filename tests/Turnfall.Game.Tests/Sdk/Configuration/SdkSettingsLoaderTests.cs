/*
 * Checks how SdkSettingsLoader turns JSON text and environment variables into settings, which
 * values it refuses, and what it writes to the log. Most tests build the text with File, stand in
 * for the environment with Env, call Parse with a fresh MemorySdkLog, and then compare both the
 * settings and the warnings. Two tests go through Load instead, which takes a delegate that reads
 * the text and so can fail. The expected messages are matched word for word or by their start or
 * end, so rewording a message in the loader means changing it here too.
 */
using Turnfall.Sdk.Configuration;
using Turnfall.Sdk.Logging;

namespace Turnfall.Game.Tests.Sdk.Configuration;

public class SdkSettingsLoaderTests
{
    /// <summary>
    /// Twelve lower-case letters and digits, the form the loader accepts for a token.
    /// </summary>
    private const string GoodToken = "abc123def456";
    /// <summary>
    /// Exactly 86 characters (40 + 40 + 6), including the '-' and '_' that a key may hold. The
    /// refused keys below are cut from it or added to it, so its length matters to them.
    /// </summary>
    private static readonly string GoodKey = new string('A', 40) + new string('z', 40) + "09-_Q9";

    /// <summary>
    /// Looks names up in the given pairs only, so variables set on the machine cannot change a
    /// result. For an unknown name FirstOrDefault yields a default tuple whose Value is null, which
    /// reads as a variable that is not set.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// The values go into the JSON unescaped, so pass only text without quotes or backslashes;
    /// otherwise a test would exercise the JSON parser instead of the format check.
    /// </summary>
    private static string File(string token, string key) =>
        $$"""{ "attribution": { "appToken": "{{token}}" }, "ads": { "sdkKey": "{{key}}" } }""";

    /// <summary>
    /// Each refused row breaks one rule: upper case, 11 characters, 13 characters, and then a dash
    /// or a space in text that does have 12 characters.
    /// </summary>
    public static TheoryData<string, bool> Tokens => new()
    {
        { GoodToken, true },
        { "000000000000", true },
        { "ABC123DEF456", false },
        { "abc123def45", false },
        { "abc123def4567", false },
        { "abc123-ef456", false },
        { "abc123 def45", false },
    };

    /// <summary>
    /// The second and third rows miss the length by one, with 85 and 87 characters. The last three
    /// have the right 86 but end in a character outside letters, digits, '-' and '_'.
    /// </summary>
    public static TheoryData<string, bool> Keys => new()
    {
        { GoodKey, true },
        { GoodKey[..85], false },
        { GoodKey + "A", false },
        { GoodKey[..85] + "+", false },
        { GoodKey[..85] + "=", false },
        { GoodKey[..85] + "/", false },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void Attribution_token_is_accepted_only_in_its_format_and_never_logged_in_clear(string token, bool valid)
    {
        var log = new MemorySdkLog();
        var settings = SdkSettingsLoader.Parse(File(token, GoodKey), "sdk.json", log, Env());

        Assert.Equal(valid ? token : null, settings.AttributionToken);
        // The key passed along is a good one, so a single warning here can come only from the
        // token.
        Assert.Equal(valid ? 0 : 1, log.Warnings.Count());
        if (!valid) Assert.StartsWith("The setting attribution.appToken in sdk.json is not valid", log.Warnings.Single());
        // Holds for refused tokens as well: the warning has to name the setting without quoting
        // its value.
        Assert.DoesNotContain(token, log.AllText);
        Assert.DoesNotContain(token, settings.ToString());
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Ads_sdk_key_is_accepted_only_in_its_format_and_never_logged_in_clear(string key, bool valid)
    {
        var log = new MemorySdkLog();
        var settings = SdkSettingsLoader.Parse(File(GoodToken, key), "sdk.json", log, Env());

        Assert.Equal(valid ? key : null, settings.AdsSdkKey);
        Assert.Equal(valid ? 0 : 1, log.Warnings.Count());
        if (!valid) Assert.StartsWith("The setting ads.sdkKey in sdk.json is not valid", log.Warnings.Single());
        // Ten characters are enough to detect a leak because the mask shows at most four in the
        // cases tested below. Every key in the table starts with the same forty letters, so the
        // slice is always in range.
        Assert.DoesNotContain(key[..10], log.AllText);
    }

    /// <summary>
    /// Both environment values differ from those in the file, so the results show which source won.
    /// The source text and the masked log line must name the variable too, so a reader of the log
    /// can tell where a setting came from.
    /// </summary>
    [Fact]
    public void Environment_overrides_the_file_and_an_empty_variable_falls_back_to_it()
    {
        const string envToken = "zzzz99990000";
        string envKey = new string('k', 86);
        var log = new MemorySdkLog();
        var settings = SdkSettingsLoader.Parse(File(GoodToken, GoodKey), "sdk.json", log,
            Env((SdkSettingsLoader.AttributionTokenVariable, envToken), (SdkSettingsLoader.AdsSdkKeyVariable, envKey)));
        Assert.Equal(envToken, settings.AttributionToken);
        Assert.Equal(envKey, settings.AdsSdkKey);
        Assert.Equal("environment variable TURNFALL_ATTRIBUTION_TOKEN", settings.AttributionTokenSource);
        Assert.Contains("Install attribution configured from environment variable TURNFALL_ATTRIBUTION_TOKEN: zzzz... (12 chars)",
            log.AllText);

        // An empty variable and one holding only spaces both count as not set, so the file's
        // values return. The log still holds the lines of the first Parse, which is why it is not
        // examined again.
        settings = SdkSettingsLoader.Parse(File(GoodToken, GoodKey), "sdk.json", log,
            Env((SdkSettingsLoader.AttributionTokenVariable, ""), (SdkSettingsLoader.AdsSdkKeyVariable, "  ")));
        Assert.Equal(GoodToken, settings.AttributionToken);
        Assert.Equal(GoodKey, settings.AdsSdkKey);
    }

    /// <summary>
    /// A variable that is set but malformed ends the search: the token becomes null although the
    /// file holds a good one. The only warning blames the variable, because the file's key is
    /// valid.
    /// </summary>
    [Fact]
    public void A_bad_environment_value_is_named_as_the_source_and_does_not_fall_back_to_the_file()
    {
        var log = new MemorySdkLog();
        var settings = SdkSettingsLoader.Parse(File(GoodToken, GoodKey), "sdk.json", log,
            Env((SdkSettingsLoader.AttributionTokenVariable, "not-a-token")));
        Assert.Null(settings.AttributionToken);
        var warning = Assert.Single(log.Warnings);
        Assert.StartsWith("The environment variable TURNFALL_ATTRIBUTION_TOKEN is not valid: expected 12 lower-case letters and digits", warning);
        Assert.EndsWith("install attribution stays off", warning);
    }

    /// <summary>
    /// An empty string means "not configured", not "malformed", so the log gets an ordinary line
    /// saying how to turn the service on, and no warning.
    /// </summary>
    [Fact]
    public void Empty_values_leave_the_services_off_without_a_warning()
    {
        var log = new MemorySdkLog();
        var settings = SdkSettingsLoader.Parse(File("", ""), "sdk.json", log, Env());
        Assert.Null(settings.AttributionToken);
        Assert.Null(settings.AdsSdkKey);
        Assert.Empty(log.Warnings);
        Assert.Contains("Ad mediation is not configured (set ads.sdkKey in sdk.json or TURNFALL_ADS_SDK_KEY); it stays off",
            log.AllText);
    }

    /// <summary>
    /// Each row yields exactly one warning that gives the JSON path and what happens instead. In
    /// the unclosed row the text is 30 bytes long, so byte 31 is just past its end: the report
    /// points at the missing outer brace, not at the trailing comma at byte 27. In the last row the
    /// doubled backslash leaves the escape in the JSON for the loader to meet.
    /// </summary>
    [Theory]
    [InlineData("{ \"ads\": { \"fillRate\": 1.5 } }", "sdk.json: $.ads.fillRate: must be a number from 0 to 1, not 1.5; using the default")]
    [InlineData("{ \"ads\": { \"fillRate\": \"high\" } }", "sdk.json: $.ads.fillRate: must be a number from 0 to 1, not a string; using the default")]
    [InlineData("{ \"ads\": { \"seed\": 1.5 } }", "sdk.json: $.ads.seed: must be a whole number from -2147483648 to 2147483647, not 1.5; using the default")]
    [InlineData("{ \"ads\": { \"filRate\": 0.5 } }", "sdk.json: $.ads.filRate: unknown setting, ignored")]
    [InlineData("{ \"ads\": { \"houseAds\": \"yes\" } }", "sdk.json: $.ads.houseAds: must be true or false, not a string; using the default")]
    [InlineData("{ \"ads\": [] }", "sdk.json: $.ads: must be an object, not an array; its settings use their defaults")]
    [InlineData("[]", "sdk.json: $: expected a JSON object, not an array; using the defaults")]
    [InlineData("{ \"ads\": { \"fillRate\": 0.5, } ", "sdk.json:1: $: not valid JSON (byte 31 of the line); using the defaults")]
    [InlineData("{ \"ads\": { \"rewardLabel\": \"co\\ud800ins\" } }", "sdk.json: $.ads.rewardLabel: holds a lone surrogate escape, which is not text; ignored")]
    public void Malformed_settings_are_reported_by_name_and_the_defaults_used(string json, string warning)
    {
        var log = new MemorySdkLog();
        var settings = SdkSettingsLoader.Parse(json, "sdk.json", log, Env());
        Assert.Equal(warning, Assert.Single(log.Warnings));
        // No row supplies a usable fillRate, so the default must stand in all of them, including
        // the row whose 0.5 sits in JSON that does not parse.
        Assert.Equal(new AdNetworkSettings().FillRate, settings.Ads.FillRate);
    }

    /// <summary>
    /// Load must turn the reader's IOException into a warning that begins with the exception's
    /// message, then still apply the environment, so a missing file does not cost the player a
    /// token set there.
    /// </summary>
    [Fact]
    public void A_file_the_door_refuses_is_reported_in_one_line_and_the_environment_still_applies()
    {
        var log = new MemorySdkLog();
        var settings = SdkSettingsLoader.Load(() => throw new IOException("settings/sdk.json: $: the file does not exist"), log,
            Env((SdkSettingsLoader.AttributionTokenVariable, GoodToken)));
        Assert.Equal("settings/sdk.json: $: the file does not exist; the outside services use their default settings", Assert.Single(log.Warnings));
        Assert.Equal(GoodToken, settings.AttributionToken);
    }

    /// <summary>
    /// Reads the real asset from the repository, so an edit to sdk.json that the loader would warn
    /// about fails here. The empty Env keeps the result independent of the machine.
    /// </summary>
    [Fact]
    public void Shipped_settings_file_loads_without_warnings()
    {
        var log = new MemorySdkLog();
        // System.IO.File is written out because File alone means this class's helper method.
        var settings = SdkSettingsLoader.Load(() => System.IO.File.ReadAllText(Path.Combine(RepositoryPaths.Root, "assets", "settings", "sdk.json")), log, Env());
        Assert.Empty(log.Warnings);
        Assert.InRange(settings.Ads.FillRate, 0, 1);
        Assert.NotEqual("", settings.Ads.BannerAdUnitId);
        // The desktop build ships without a key and shows its offline house ads.
        Assert.True(settings.Ads.HouseAds);
        Assert.Contains("only the offline house ads of the desktop ad network show", log.AllText);
    }

    /// <summary>
    /// The visible prefix shrinks with the secret: none of 2 characters, one of 5, four of 12, and
    /// still four of 26. Short secrets therefore do not show most of themselves, and the length
    /// stays readable for diagnosis.
    /// </summary>
    [Theory]
    [InlineData(null, "(not set)")]
    [InlineData("", "(not set)")]
    [InlineData("ab", "... (2 chars)")]
    [InlineData("abcde", "a... (5 chars)")]
    [InlineData("abc123def456", "abc1... (12 chars)")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcd... (26 chars)")]
    public void Secrets_are_masked_to_a_short_prefix_and_their_length(string? value, string masked) =>
        Assert.Equal(masked, SecretMask.Mask(value));
}
