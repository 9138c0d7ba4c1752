/*
 * Checks the per-level report that LevelFunnel.TryRead builds from the database SqliteAnalytics
 * writes. Each SqliteAnalytics must be disposed before the file is read, because disposal writes
 * out the queued events. The second test covers the paths where TryRead returns false and explains
 * why in its error text.
 */
using Turnfall.Sdk.Analytics;
using Turnfall.Sdk.Logging;

namespace Turnfall.Game.Tests.Sdk.Analytics;

public class LevelFunnelTests
{
    private static readonly DateTimeOffset Start = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Funnel_counts_starts_completes_fails_and_restarts_per_level_across_sessions()
    {
        using var dir = new TempDirectory();
        string path = dir.File("analytics.db");
        using (var first = new SqliteAnalytics(path, "first", new ManualTimeProvider(Start), SdkLog.Silent))
        {
            first.CustomEvent("LevelStart", "levelNum=1;TimeInApp=0.5;attemptNum=1;");
            first.CustomEvent("LevelFail", "levelNum=1;TimeInApp=9;attemptNum=1;");
            first.CustomEvent("LevelRestart", "levelNum=1;TimeInApp=10;attemptNum=2;");
            first.CustomEvent("LevelStart", "levelNum=1;TimeInApp=10;attemptNum=2;");
            first.CustomEvent("LevelComplete", "levelNum=1;TimeInApp=20;attemptNum=2;");
            first.CustomEvent("LevelStart", "levelNum=2;TimeInApp=22;attemptNum=1;");
        }
        using (var second = new SqliteAnalytics(path, "second", new ManualTimeProvider(Start), SdkLog.Silent))
        {
            // Level 10 must sort after level 2, by number and not as text. Completing level 2 here
            // pairs with its start in the first session.
            second.CustomEvent("LevelStart", "levelNum=10;TimeInApp=1;attemptNum=1;");
            second.CustomEvent("LevelComplete", "levelNum=2;TimeInApp=5;attemptNum=1;");
            // Not a level event, so it is neither counted nor reported as unreadable, unlike the
            // next two, whose level number is missing or not a number.
            second.CustomEvent("ShopOpened", "levelNum=2;");
            second.CustomEvent("LevelStart", "attemptNum=1;");
            second.CustomEvent("LevelFail", "levelNum=two;");
        }

        Assert.True(LevelFunnel.TryRead(path, out var report, out var error), error);

        Assert.Equal(
            [new LevelFunnelRow(1, 2, 1, 1, 1), new LevelFunnelRow(2, 1, 1, 0, 0), new LevelFunnelRow(10, 1, 0, 0, 0)],
            report.Rows);
        Assert.Equal(2, report.Sessions);
        Assert.Equal(2, report.Unreadable);
        var table = report.FormatTable().Split('\n');
        Assert.Equal("level   starts  completes  fails  restarts", table[0]);
        Assert.Equal("    1        2          1      1         1", table[1]);
        // Index 4 is the summary, after the header and three level rows.
        Assert.Equal("3 levels, 2 sessions, 2 level events without a levelNum", table[4]);
    }

    [Fact]
    public void Funnel_of_a_missing_file_a_folder_or_a_database_without_events_names_the_problem()
    {
        using var dir = new TempDirectory();
        string missing = dir.File("none.db");
        Assert.False(LevelFunnel.TryRead(missing, out _, out var error));
        Assert.Contains("no analytics database at", error);
        // SQLite creates a missing file when it opens one by default, so reading a report must not
        // leave an empty database behind.
        Assert.False(File.Exists(missing));

        Assert.False(LevelFunnel.TryRead(dir.Path, out _, out error));
        Assert.Contains("is a folder", error);

        string empty = dir.File("empty.db");
        // A valid database without an events table. Without pooling, disposing the connection
        // releases the file, so the folder can be deleted.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={empty};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE other (x INTEGER)";
            cmd.ExecuteNonQuery();
        }
        Assert.False(LevelFunnel.TryRead(empty, out _, out error));
        Assert.Contains(empty, error);
        Assert.Contains("no such table", error);
    }
}
