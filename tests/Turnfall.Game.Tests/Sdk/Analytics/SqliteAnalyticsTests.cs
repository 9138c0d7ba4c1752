/*
 * Tests SqliteAnalytics, which logs events, queues them on the caller's thread and stores them
 * from a writer thread. Tests send events, let the writer catch up with WaitUntilWritten or
 * Dispose, then read the rows back through a separate connection. That wait matters: a row, a
 * counter or a warning may not be there until the writer has run. The failure tests put a folder,
 * a foreign file, a dropped table or an exclusive lock in its way and expect warnings instead of
 * exceptions. Time comes from a manual clock, so stored stamps can be compared exactly.
 */
using Microsoft.Data.Sqlite;
using Turnfall.Sdk.Analytics;
using Turnfall.Sdk.Logging;

namespace Turnfall.Game.Tests.Sdk.Analytics;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(AllocationCounting.Name)]
public class SqliteAnalyticsTests
{
    private static readonly DateTimeOffset Start = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A bound on waiting for the writer thread, far above what it needs; reaching it means a hang.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Reads through its own connection, ordered by id so that rows appear in the order they were
    /// written. Pooling is off so that the file is released on return and the temporary folder can
    /// be deleted.
    /// </summary>
    private static List<(long Id, string Time, string Session, string Name, string Parameters)> ReadRows(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, time_utc, session, name, parameters FROM events ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<(long, string, string, string, string)>();
        while (r.Read()) rows.Add((r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));
        return rows;
    }

    [Fact]
    public void Events_are_stored_with_their_exact_name_parameters_session_and_time_and_logged()
    {
        using var dir = new TempDirectory();
        var log = new MemorySdkLog();
        var time = new ManualTimeProvider(Start);
        // The test does not create the "nested" folder, so opening the database has to.
        string path = Path.Combine(dir.Path, "nested", "analytics.db");
        using (var analytics = new SqliteAnalytics(path, "s-1", time, log))
        {
            analytics.Initialize();
            analytics.CustomEvent("LevelStart", "levelNum=5;TimeInApp=83.25;attemptNum=3;");
            // Advances the clock without waiting for the writer, so the first row keeps its time
            // of 12:00:00.000 only if the time is taken when the event is sent, not when it is
            // written.
            time.Advance(TimeSpan.FromMilliseconds(1500));
            // Quotes and SQL in a value are data: they must land in the row verbatim and change nothing else.
            analytics.CustomEvent("Odd'name", "x'); DROP TABLE events; --");
            Assert.True(analytics.WaitUntilWritten(Patience));
            Assert.True(analytics.IsRecording);
        }

        var rows = ReadRows(path);
        Assert.Equal(2, rows.Count);
        Assert.Equal((1L, "2025-03-01T12:00:00.000Z", "s-1", "LevelStart", "levelNum=5;TimeInApp=83.25;attemptNum=3;"), rows[0]);
        Assert.Equal((2L, "2025-03-01T12:00:01.500Z", "s-1", "Odd'name", "x'); DROP TABLE events; --"), rows[1]);
        Assert.Contains((SdkLogLevel.Message, "Analytics event LevelStart: levelNum=5;TimeInApp=83.25;attemptNum=3;"), log.Lines);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Sending_events_allocates_nothing_on_the_game_thread_and_rows_and_log_lines_are_exact()
    {
        using var dir = new TempDirectory();
        var time = new ManualTimeProvider(Start);
        var log = new Turnfall.Engine.Logging.Log();
        using var file = new Turnfall.Engine.Logging.RollingFileLogSink(dir.File("logs"), time);
        log.AddSink(file);
        // Allocation must stay at zero even when the log has a secret registered.
        log.RegisterSecret("a-registered-secret-token");
        string path = dir.File("analytics.db");
        // Two rounds of 50, the second after the first is written, go round the ring of prepared rows.
        var parameters = Enumerable.Range(0, 101).Select(i => $"levelNum={i};TimeInApp={i * 1.25f};attemptNum={1 + i % 3};").ToArray();
        long bytes = 0;
        using (var analytics = new SqliteAnalytics(path, "s", time, Turnfall.Game.App.GameSdk.LogFor(log)))
        {
            // A first event outside the measurement opens the database and runs the code once, so
            // that one-time costs are not counted.
            analytics.CustomEvent("LevelStart", parameters[0]);
            Assert.True(analytics.WaitUntilWritten(Patience));
            for (int round = 0; round < 2; round++)
            {
                // Counts this thread only, so what the writer thread allocates does not matter.
                // The parameter strings were built beforehand and the assertion comes after the
                // reading for the same reason.
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Round 0 sends events 1 to 50 and round 1 sends 51 to 100.
                for (int i = 1 + round * 50; i <= 50 + round * 50; i++)
                {
                    analytics.CustomEvent(i % 2 == 0 ? "LevelComplete" : "LevelStart", parameters[i].AsSpan());
                    time.Advance(TimeSpan.FromMilliseconds(10));
                }
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(analytics.WaitUntilWritten(Patience));
            }
        }

        Assert.Equal(0, bytes);
        var rows = ReadRows(path);
        Assert.Equal(parameters, rows.Select(r => r.Parameters));
        // Row 1 was sent before the first advance. Row 100 follows 99 advances of 10 ms, hence 990
        // ms.
        Assert.Equal("2025-03-01T12:00:00.000Z", rows[1].Time);
        Assert.Equal("2025-03-01T12:00:00.990Z", rows[100].Time);
        Assert.Equal("LevelComplete", rows[100].Name);
        string[] lines = File.ReadAllLines(file.FilePath);
        // The clock was advanced once more after the last event, so 10 ms are taken off to get
        // that event's stamp.
        string stamp = time.GetLocalNow().AddMilliseconds(-10).ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"{stamp} Analytics event LevelComplete: {parameters[100]}", lines);
        // The warm-up event and the two rounds of 50 make 101 lines.
        Assert.Equal(101, lines.Count(l => l.Contains(" Analytics event Level", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_event_sent_before_initialisation_initialises_and_is_stored()
    {
        using var dir = new TempDirectory();
        using (var analytics = new SqliteAnalytics(dir.File("a.db"), "s", new ManualTimeProvider(Start), new MemorySdkLog()))
        {
            analytics.CustomEvent("LevelFail", "levelNum=1;");
            // No call to Initialize came before: the first event does it. No wait follows either,
            // so disposing has to write the row.
            Assert.True(analytics.IsInitialized);
        }
        Assert.Single(ReadRows(dir.File("a.db")));
    }

    [Fact]
    public void A_database_path_that_is_a_folder_gives_one_warning_and_play_goes_on_with_logged_events()
    {
        using var dir = new TempDirectory();
        var log = new MemorySdkLog();
        using var analytics = new SqliteAnalytics(dir.Path, "s", new ManualTimeProvider(Start), log);

        analytics.Initialize();
        analytics.CustomEvent("LevelStart", "levelNum=1;");
        // The result is ignored, as nothing can be stored here. The wait lets the writer meet the
        // error before the second event, which must not cause a second warning.
        analytics.WaitUntilWritten(Patience);
        analytics.CustomEvent("LevelComplete", "levelNum=1;");

        var warning = Assert.Single(log.Warnings);
        Assert.Contains(dir.Path, warning);
        Assert.Contains("cannot be opened", warning);
        Assert.False(analytics.IsRecording);
        Assert.Contains("Analytics event LevelComplete: levelNum=1;", log.AllText);
    }

    /// <summary>
    /// The file is compared after disposal, when the writer has finished, so a late attempt to
    /// create a table in it would show.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_database_is_reported_once_and_left_unchanged()
    {
        using var dir = new TempDirectory();
        string path = dir.File("analytics.db");
        File.WriteAllText(path, "these are not the bytes of a database, and they must survive\n");
        var log = new MemorySdkLog();
        using (var analytics = new SqliteAnalytics(path, "s", new ManualTimeProvider(Start), log))
        {
            analytics.Initialize();
            analytics.CustomEvent("LevelStart", "levelNum=1;");
        }
        Assert.Single(log.Warnings);
        Assert.Equal("these are not the bytes of a database, and they must survive\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_that_fails_after_opening_is_reported_once_and_later_events_are_only_logged()
    {
        using var dir = new TempDirectory();
        string path = dir.File("analytics.db");
        var log = new MemorySdkLog();
        using var analytics = new SqliteAnalytics(path, "s", new ManualTimeProvider(Start), log);
        analytics.Initialize();
        analytics.CustomEvent("LevelStart", "levelNum=1;");
        // The first event must be stored before the table is dropped; otherwise the failure could
        // come from opening the database, not from writing to it.
        Assert.True(analytics.WaitUntilWritten(Patience));
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var drop = other.CreateCommand();
            drop.CommandText = "DROP TABLE events";
            drop.ExecuteNonQuery();
        }

        analytics.CustomEvent("LevelFail", "levelNum=1;");
        // Gives the writer time to hit the missing table, so that the next event is sent after
        // recording has stopped.
        analytics.WaitUntilWritten(Patience);
        analytics.CustomEvent("LevelRestart", "levelNum=1;");

        Assert.Contains("cannot be written", Assert.Single(log.Warnings));
        Assert.False(analytics.IsRecording);
        Assert.Contains("Analytics event LevelRestart: levelNum=1;", log.AllText);
    }

    [Fact]
    public void Events_sent_while_another_program_locks_the_database_wait_and_are_written_when_it_lets_go()
    {
        using var dir = new TempDirectory();
        string path = dir.File("analytics.db");
        var log = new MemorySdkLog();
        // A small queue that fills quickly and a short lock timeout make the writer's retries and
        // the dropped events visible within the test.
        using var analytics = new SqliteAnalytics(path, "s", new ManualTimeProvider(Start), log, queueCapacity: 5,
            busyTimeout: TimeSpan.FromMilliseconds(50));
        analytics.CustomEvent("LevelStart", "levelNum=1;");
        // Storing one event first means that the table exists and that the lock interrupts a
        // working database.
        Assert.True(analytics.WaitUntilWritten(Patience));

        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }
            // Every call returns at once: the writer, not the caller, waits for the lock.
            for (int i = 2; i <= 8; i++) analytics.CustomEvent("LevelStart", $"levelNum={i};");
            // Longer than one wait of the writer for the lock (the SQLite client counts it in whole seconds).
            Assert.False(analytics.WaitUntilWritten(TimeSpan.FromSeconds(1.5)));
            Assert.Equal(1, analytics.Written);
            // Seven events were sent to a queue of five: 2 to 6 are kept and 7 and 8 are dropped.
            // The event the writer is retrying still counts as pending.
            Assert.Equal(5, analytics.Pending);
            Assert.Equal(2, analytics.Dropped);
            Assert.Contains(log.Warnings, w => w.Contains("is locked by another program; events wait"));
            Assert.Contains(log.Warnings, w => w.Contains("5 events are waiting for it; further events are dropped"));
        }

        // Disposing the other connection has ended its transaction and freed the lock, so the five
        // waiting events follow the first in order.
        Assert.True(analytics.WaitUntilWritten(Patience));
        Assert.Equal(new[] { "levelNum=1;", "levelNum=2;", "levelNum=3;", "levelNum=4;", "levelNum=5;", "levelNum=6;" },
            ReadRows(path).Select(r => r.Parameters));
        // The count of dropped events is logged on disposal, so it is called here before the
        // check. The using declaration disposes again at the end, so a second call must be
        // harmless.
        analytics.Dispose();
        Assert.Contains("Analytics: 2 events were dropped this session", log.Warnings.Last());
    }

    [Fact]
    public void Shutdown_gives_up_on_a_database_that_stays_locked_within_its_limit_and_says_what_it_left()
    {
        using var dir = new TempDirectory();
        string path = dir.File("analytics.db");
        var log = new MemorySdkLog();
        // Declared without using, because the call to Dispose is what is being tested.
        var analytics = new SqliteAnalytics(path, "s", new ManualTimeProvider(Start), log,
            busyTimeout: TimeSpan.FromMilliseconds(50)) { ShutdownLimit = TimeSpan.FromMilliseconds(200) };
        analytics.CustomEvent("LevelStart", "levelNum=1;");
        Assert.True(analytics.WaitUntilWritten(Patience));
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        analytics.CustomEvent("LevelFail", "levelNum=1;");

        // The lock is still held, so the writer cannot finish. Disposal has to give up after its
        // 200 ms limit and count the event it leaves behind.
        analytics.Dispose();

        Assert.EndsWith("could not be written before exit; 1 events were left unwritten", log.Warnings.Last());
    }

    /// <summary>
    /// The same time and seed give the same id and another seed changes only the suffix. A start at
    /// noon UTC appears in the prefix as T120000Z.
    /// </summary>
    [Fact]
    public void Session_ids_carry_the_start_time_and_differ_by_their_random_suffix()
    {
        string a = AnalyticsSession.CreateId(Start, new Random(1));
        string b = AnalyticsSession.CreateId(Start, new Random(2));
        Assert.StartsWith("20250301T120000Z-", a);
        Assert.NotEqual(a, b);
        Assert.Equal(a, AnalyticsSession.CreateId(Start, new Random(1)));
    }
}
