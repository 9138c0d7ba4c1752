/*
 * Starts a whole game while a second connection holds an exclusive lock on its analytics database,
 * then releases the lock and waits for the queued event to be written. The table exists
 * beforehand, so only the lock stands in the way. The start runs on another thread under a time
 * limit, so a stall fails the test instead of blocking it.
 */
using Microsoft.Data.Sqlite;
using Turnfall.Sdk;
using Turnfall.Sdk.Analytics;

namespace Turnfall.Game.Tests.Sdk.Analytics;

[Collection("game")]
public class LockedDatabaseTests
{
    [Fact]
    public async Task A_game_whose_analytics_database_another_program_locks_plays_on_and_writes_its_events_when_the_lock_clears()
    {
        using var dir = new TempDirectory();
        string path = dir.File(SdkServices.AnalyticsFileName);
        using (var create = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            create.Open();
            using var table = create.CreateCommand();
            table.CommandText = "CREATE TABLE events (id INTEGER PRIMARY KEY, time_utc TEXT NOT NULL, session TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL)";
            table.ExecuteNonQuery();
        }
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        // BEGIN EXCLUSIVE takes the lock at once, without waiting for a first write, and holds it
        // until COMMIT.
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }

        // Start-up and play must not wait for the lock: SQLite's own timeout is 30 s per statement, so a game that
        // touched the database on its thread would take at least that long. The limit only catches such a stall.
        using var game = await Task.Run(() =>
        {
            var started = TestGame.Start(dataDirectory: dir.Path);
            started.RunUntil(() => started.Levels.CurrentLevel is { CurrentState: Turnfall.Game.Levels.LevelState.Playing }, 300, "the level started");
            return started;
        }).WaitAsync(TimeSpan.FromSeconds(20));
        var analytics = Assert.IsType<SqliteAnalytics>(game.Game.Sdk.Analytics);
        // Reaching the level queued its start event, but nothing can have been written yet.
        Assert.True(analytics.Pending >= 1);
        Assert.Equal(0, analytics.Written);

        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        Assert.True(analytics.WaitUntilWritten(TimeSpan.FromSeconds(20)));
        using var count = other.CreateCommand();
        count.CommandText = "SELECT name FROM events";
        // ExecuteScalar returns the first column of the first row, here the name of the first
        // event stored.
        Assert.Equal("LevelStart", count.ExecuteScalar());
    }
}
