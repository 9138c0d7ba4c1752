/*
 * Runs the desktop services through a whole start-up, in the order social, analytics, attribution
 * and then ads, and checks the trace they leave. Settings are parsed from JSON text, the services
 * write into a temporary folder, and a manual clock supplies the time. The log must show each step
 * in that order without revealing the token, the key or the user id.
 */
using Turnfall.Sdk;
using Turnfall.Sdk.Attribution;
using Turnfall.Sdk.Configuration;
using Turnfall.Sdk.Logging;

namespace Turnfall.Game.Tests.Sdk;

public class SdkServicesTests
{
    private const string Token = "abc123def456";
    /// <summary>
    /// 80 + 6 gives the 86 characters the loader demands; a key of another length would be refused
    /// and leave AdsSdkKey null below.
    /// </summary>
    private static readonly string Key = new string('x', 80) + "AB-_90";

    [Fact]
    public void Desktop_services_started_in_start_up_order_log_each_step_with_secrets_masked()
    {
        using var dir = new TempDirectory();
        var log = new MemorySdkLog();
        // The lookup that always returns null keeps variables set on the machine from replacing
        // these values.
        var settings = SdkSettingsLoader.Parse(
            $$"""{ "attribution": { "appToken": "{{Token}}" }, "ads": { "sdkKey": "{{Key}}" } }""", "sdk.json", log, _ => null);
        var time = new ManualTimeProvider(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        // The inner block disposes the services before the log and the database file are examined,
        // while the temporary folder lives until the method ends.
        using (var sdk = SdkServices.CreateDesktop(settings, dir.Path, time, log))
        {
            if (!sdk.Social.IsInitialized) sdk.Social.Initialize();
            sdk.Analytics.Initialize();
            sdk.Attribution.Start(new AttributionConfig(settings.AttributionToken!, AttributionEnvironment.Production)
            {
                LogLevel = AttributionLogLevel.Info,
                SendInBackground = true,
            });
            sdk.Ads.SetSdkKey(settings.AdsSdkKey!);
            sdk.Ads.SetUserId("device-0001-0002");
            sdk.Ads.SetVerboseLogging(true);
            sdk.Ads.Initialize();
            sdk.Analytics.CustomEvent("LevelStart", "levelNum=1;TimeInApp=0;attemptNum=1;");

            Assert.True(sdk.Ads.IsInitialized);
            Assert.True(sdk.Attribution.IsStarted);
            Assert.NotNull(sdk.AdNetwork);
            Assert.NotNull(sdk.DesktopHaptics);
        }

        // These are only the beginnings of the log lines, so text after them may change freely.
        string[] expectedStarts =
        [
            "Social platform initialised",
            "Analytics initialised: events go to '" + Path.Combine(dir.Path, "analytics.db") + "'",
            "Install attribution started (app token abc1... (12 chars), production, log level Info, background sending on)",
            "Ad mediation initialised (desktop ad network",
            "Analytics event LevelStart: levelNum=1;TimeInApp=0;attemptNum=1;",
        ];
        // Finds the first line that starts with each text, or -1 if there is none. The -1 check
        // comes first, so a missing step is reported as missing and not as a wrong order. Other
        // lines may stand between the steps.
        var positions = expectedStarts.Select(p => log.Lines.ToList().FindIndex(l => l.Text.StartsWith(p))).ToList();
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        Assert.Empty(log.Warnings);
        Assert.DoesNotContain(Token, log.AllText);
        // Twelve characters of the key are more than the mask shows, so the masked form passes and
        // a clear one fails.
        Assert.DoesNotContain(Key[..12], log.AllText);
        Assert.DoesNotContain("device-0001", log.AllText);
        Assert.True(File.Exists(Path.Combine(dir.Path, SdkServices.AnalyticsFileName)));
    }
}
