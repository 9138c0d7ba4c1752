/*
 * Tallies level events from the analytics database into one row per level number. TryRead first
 * checks the path, then opens a read-only connection and runs two queries on it. The level number
 * sits inside each event's parameter text, so SQL only filters by name and the grouping happens in
 * memory. The full report is built after both queries succeed; a missing file or an SQLite error
 * gives false and a message instead.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Turnfall.Sdk.Analytics;

/// <summary>Reads the level funnel (per levelNum: starts, completes, fails, restarts) from the database that
/// <see cref="SqliteAnalytics"/> writes. The database is opened read-only and never created or changed.</summary>
public static class LevelFunnel
{
    private const string LevelEventsSql =
        "SELECT name, parameters FROM events WHERE name IN ($start, $complete, $fail, $restart)";

    /// <summary>
    /// Covers events of every name, so the session count can be above zero while the funnel has no
    /// rows.
    /// </summary>
    private const string SessionsSql = "SELECT COUNT(DISTINCT session) FROM events";

    /// <summary>Reads the funnel; on failure <paramref name="error"/> says what is wrong with which file.</summary>
    public static bool TryRead(string databasePath, out LevelFunnelReport report, out string error)
    {
        // Gives callers an empty report rather than null on each false return.
        report = new LevelFunnelReport { Rows = [] };
        // Tested first because File.Exists is also false for a folder, which would then be
        // reported as a database not written yet.
        if (Directory.Exists(databasePath))
        {
            error = $"'{databasePath}' is a folder, not an analytics database";
            return false;
        }
        if (!File.Exists(databasePath))
        {
            error = $"no analytics database at '{databasePath}' yet: it is written while the game is played";
            return false;
        }
        try
        {
            using var connection = new SqliteConnection(
                SqliteAnalytics.ConnectionString(databasePath, SqliteOpenMode.ReadOnly));
            connection.Open();
            // Sorted by level number, which puts the report's rows in ascending order; each
            // array's slots follow Column.
            var counts = new SortedDictionary<int, int[]>();
            int unreadable = 0;
            using (var command = connection.CreateCommand())
            {
                command.CommandText = LevelEventsSql;
                command.Parameters.AddWithValue("$start", LevelEventNames.LevelStart);
                command.Parameters.AddWithValue("$complete", LevelEventNames.LevelComplete);
                command.Parameters.AddWithValue("$fail", LevelEventNames.LevelFail);
                command.Parameters.AddWithValue("$restart", LevelEventNames.LevelRestart);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    string name = reader.GetString(0);
                    string parameters = reader.IsDBNull(1) ? "" : reader.GetString(1);
                    // "levelNum=5;TimeInApp=83.25;" gives level 5; a missing key or "levelNum=x"
                    // only raises the unreadable count.
                    if (!EventParameters.TryGetValue(parameters, LevelEventNames.LevelNumKey, out var text) ||
                        !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                    {
                        unreadable++;
                        continue;
                    }
                    // Two starts and one fail for level 5 leave {2, 0, 1, 0}.
                    if (!counts.TryGetValue(level, out var c)) counts[level] = c = new int[4];
                    c[Column(name)]++;
                }
            }
            int sessions;
            using (var command = connection.CreateCommand())
            {
                command.CommandText = SessionsSql;
                sessions = Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
            report = new LevelFunnelReport
            {
                Rows = counts.Select(kv => new LevelFunnelRow(kv.Key, kv.Value[0], kv.Value[1], kv.Value[2], kv.Value[3]))
                    .ToList(),
                Sessions = sessions,
                Unreadable = unreadable,
            };
            error = "";
            return true;
        }
        catch (SqliteException e)
        {
            error = $"analytics database '{databasePath}' cannot be read: {e.Message.TrimEnd('.')}";
            return false;
        }
    }

    /// <summary>
    /// The default means LevelRestart, as the query admits just four names; a name added there
    /// needs its own case here, or it counts as a restart.
    /// </summary>
    private static int Column(string name) => name switch
    {
        LevelEventNames.LevelStart => 0,
        LevelEventNames.LevelComplete => 1,
        LevelEventNames.LevelFail => 2,
        _ => 3,
    };
}
