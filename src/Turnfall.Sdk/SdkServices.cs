using Turnfall.Sdk.Ads;
using Turnfall.Sdk.Analytics;
using Turnfall.Sdk.Attribution;
using Turnfall.Sdk.Configuration;
using Turnfall.Sdk.Debugging;
using Turnfall.Sdk.Haptics;
using Turnfall.Sdk.Logging;
using Turnfall.Sdk.Social;

namespace Turnfall.Sdk;

/// <summary>
/// The outside services of one running game, created together. Nothing here starts a service: the game's
/// start-up hook initialises them in its own order. Dispose at exit to close the analytics database.
/// </summary>
public sealed class SdkServices : IDisposable
{
    public const string AnalyticsFileName = "analytics.db";

    public required SdkSettings Settings { get; init; }

    public required IAnalytics Analytics { get; init; }

    public required ISocialPlatform Social { get; init; }

    public required IInstallAttribution Attribution { get; init; }

    public required IAdMediation Ads { get; init; }

    public required IHaptics Haptics { get; init; }

    public required DebugConsole Console { get; init; }

    /// <summary>The desktop ad network behind <see cref="Ads"/>, whose cards and banner the window draws.</summary>
    public DesktopAdMediation? AdNetwork => Ads as DesktopAdMediation;

    /// <summary>The desktop haptics behind <see cref="Haptics"/>, to which the window attaches its sound sink.</summary>
    public DesktopHaptics? DesktopHaptics => Haptics as DesktopHaptics;

    /// <summary>The desktop set: analytics in <c>&lt;dataDirectory&gt;/analytics.db</c>, the local ad network seeded
    /// from the settings, haptics without a sound sink until the window gives one.</summary>
    /// <param name="time">Source of the analytics time stamps and of the session identifier.</param>
    public static SdkServices CreateDesktop(SdkSettings settings, string dataDirectory, TimeProvider time, ISdkLog log)
    {
        var start = time.GetUtcNow();
        // The session suffix only has to differ between launches, so the start time is a good enough seed.
        var session = AnalyticsSession.CreateId(start, new Random(unchecked((int)start.Ticks ^ (int)(start.Ticks >> 32))));
        return Create(settings, new SqliteAnalytics(Path.Combine(dataDirectory, AnalyticsFileName), session, time, log), log);
    }

    /// <summary>The headless set: analytics kept in memory (<see cref="RecordingAnalytics"/>), everything else as on
    /// the desktop.</summary>
    public static SdkServices CreateHeadless(SdkSettings settings, ISdkLog log) =>
        Create(settings, new RecordingAnalytics(log), log);

    private static SdkServices Create(SdkSettings settings, IAnalytics analytics, ISdkLog log) => new()
    {
        Settings = settings,
        Analytics = analytics,
        Social = new DesktopSocialPlatform(log),
        Attribution = new DesktopInstallAttribution(log),
        Ads = new DesktopAdMediation(settings.Ads, new Random(settings.Ads.Seed), log),
        Haptics = new DesktopHaptics(),
        Console = new DebugConsole(),
    };

    public void Dispose() => (Analytics as IDisposable)?.Dispose();
}
