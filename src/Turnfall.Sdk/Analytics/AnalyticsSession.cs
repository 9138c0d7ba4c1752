using System.Globalization;

namespace Turnfall.Sdk.Analytics;

/// <summary>Session identifiers: the start time in UTC and a random suffix, so two launches in the same second
/// still differ.</summary>
public static class AnalyticsSession
{
    /// <param name="startUtc">When the program started (from the host's time provider).</param>
    /// <param name="random">A seeded source chosen by the host.</param>
    public static string CreateId(DateTimeOffset startUtc, Random random) =>
        startUtc.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" +
        random.Next().ToString("x8", CultureInfo.InvariantCulture);
}
