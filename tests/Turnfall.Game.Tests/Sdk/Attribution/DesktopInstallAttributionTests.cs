/*
 * Checks how DesktopInstallAttribution.Start treats its configuration: which tokens it accepts,
 * what it logs, and what a second call does. Each test starts a fresh instance with an in-memory
 * log and reads the outcome from its properties and that log.
 */
using Turnfall.Sdk.Attribution;
using Turnfall.Sdk.Logging;

namespace Turnfall.Game.Tests.Sdk.Attribution;

public class DesktopInstallAttributionTests
{
    /// <summary>
    /// The accepted token has twelve lower-case letters and digits. One capital letter or one
    /// character fewer is refused with a warning.
    /// </summary>
    [Theory]
    [InlineData("abc123def456", true, 0)]
    [InlineData("", false, 0)]
    [InlineData("Abc123def456", false, 1)]
    [InlineData("abc123def45", false, 1)]
    public void Start_accepts_only_a_token_of_the_right_format_and_never_logs_it_in_clear(string token, bool started, int warnings)
    {
        var log = new MemorySdkLog();
        var attribution = new DesktopInstallAttribution(log);
        attribution.Start(new AttributionConfig(token, AttributionEnvironment.Production) { SendInBackground = true });

        Assert.Equal(started, attribution.IsStarted);
        Assert.Equal(warnings, log.Warnings.Count());
        // Every string contains the empty string, so without this guard the check would fail for
        // an empty token.
        if (token.Length > 0) Assert.DoesNotContain(token, log.AllText);
    }

    [Fact]
    public void A_started_sdk_logs_its_configuration_once_and_ignores_a_second_start()
    {
        var log = new MemorySdkLog();
        var attribution = new DesktopInstallAttribution(log);
        var config = new AttributionConfig("abc123def456", AttributionEnvironment.Production)
        {
            LogLevel = AttributionLogLevel.Info,
            SendInBackground = true,
        };
        attribution.Start(config);
        attribution.Start(new AttributionConfig("zzz123def456", AttributionEnvironment.Sandbox));

        // The second token is also well formed, so only the earlier start can be the reason it is
        // ignored. The log must still hold a single line.
        Assert.Same(config, attribution.Config);
        Assert.Equal(
            [(SdkLogLevel.Message, "Install attribution started (app token abc1... (12 chars), production, log level Info, background sending on)")],
            log.Lines);
    }
}
