using System.Globalization;
using Microsoft.Data.Sqlite;
using Turnfall.Sdk.Logging;

namespace Turnfall.Sdk.Analytics;

/// <summary>
/// Desktop analytics: every event is logged at message level and appended to the SQLite table
/// <c>events(id, time_utc, session, name, parameters)</c> of one database file (normally
/// <c>&lt;data-dir&gt;/analytics.db</c>). A database that cannot be opened or written is reported once as a
/// warning; from then on events are only logged and play goes on. Main thread only.
/// </summary>
public sealed class SqliteAnalytics : IAnalytics, IDisposable
{
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY, time_utc TEXT NOT NULL, " +
        "session TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL)";

    private const string InsertSql =
        "INSERT INTO events (time_utc, session, name, parameters) VALUES ($time, $session, $name, $parameters)";

    private readonly TimeProvider _time;
    private readonly ISdkLog _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _insert;
    private bool _warned;

    /// <param name="databasePath">The database file; its folder is created when missing.</param>
    /// <param name="sessionId">Stored with every row (see <see cref="AnalyticsSession.CreateId"/>).</param>
    /// <param name="time">Source of each row's UTC time stamp.</param>
    public SqliteAnalytics(string databasePath, string sessionId, TimeProvider time, ISdkLog log)
    {
        DatabasePath = databasePath;
        SessionId = sessionId;
        _time = time;
        _log = log;
    }

    public string DatabasePath { get; }

    public string SessionId { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>True while events reach the database; false before initialisation and after a failure.</summary>
    public bool IsRecording => _connection is not null;

    /// <summary>The log line of one event.</summary>
    public static string LogLine(string name, string parameters) => $"Analytics event {name}: {parameters}";

    /// <summary>A connection string for <paramref name="path"/>, built so that no character of the path can add
    /// connection options.</summary>
    internal static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Pooling = false,
    }.ToString();

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        SqliteConnection? connection = null;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(DatabasePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            connection = new SqliteConnection(ConnectionString(DatabasePath, SqliteOpenMode.ReadWriteCreate));
            connection.Open();
            using (var create = connection.CreateCommand())
            {
                create.CommandText = CreateTableSql;
                create.ExecuteNonQuery();
            }
            var insert = connection.CreateCommand();
            insert.CommandText = InsertSql;
            insert.Parameters.Add("$time", SqliteType.Text);
            insert.Parameters.Add("$session", SqliteType.Text);
            insert.Parameters.Add("$name", SqliteType.Text);
            insert.Parameters.Add("$parameters", SqliteType.Text);
            insert.Prepare();
            _connection = connection;
            _insert = insert;
            _log.Message($"Analytics initialised: events go to '{DatabasePath}' (session {SessionId})");
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            connection?.Dispose();
            WarnOnce($"Analytics database '{DatabasePath}' cannot be opened ({Reason(e)}); " +
                "events are only logged this session");
        }
    }

    public void CustomEvent(string name, string parameters)
    {
        if (!IsInitialized) Initialize();
        _log.Message(LogLine(name, parameters));
        if (_insert is null) return;
        try
        {
            _insert.Parameters["$time"].Value = _time.GetUtcNow().UtcDateTime
                .ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            _insert.Parameters["$session"].Value = SessionId;
            _insert.Parameters["$name"].Value = name;
            _insert.Parameters["$parameters"].Value = parameters;
            _insert.ExecuteNonQuery();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            CloseConnection();
            WarnOnce($"Analytics database '{DatabasePath}' cannot be written ({Reason(e)}); " +
                "events are only logged from now on");
        }
    }

    public void Dispose() => CloseConnection();

    private void CloseConnection()
    {
        _insert?.Dispose();
        _insert = null;
        _connection?.Dispose();
        _connection = null;
    }

    private void WarnOnce(string text)
    {
        if (_warned) return;
        _warned = true;
        _log.Warning(text);
    }

    private static bool IsStorageFailure(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException
            or ArgumentException or NotSupportedException or DllNotFoundException or TypeInitializationException;

    private static string Reason(Exception e) => e is SqliteException s ? s.Message.TrimEnd('.') : e.Message.TrimEnd('.');
}
