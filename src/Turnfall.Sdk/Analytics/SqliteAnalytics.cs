using System.Globalization;
using Microsoft.Data.Sqlite;
using Turnfall.Sdk.Logging;

namespace Turnfall.Sdk.Analytics;

/// <summary>
/// Desktop analytics: every event is logged at message level and appended to the SQLite table
/// <c>events(id, time_utc, session, name, parameters)</c> of one database file (normally
/// <c>&lt;data-dir&gt;/analytics.db</c>). The game's thread only stamps an event and puts it in a bounded queue; a
/// background writer opens the database and writes the queue in order, so a slow, locked or broken database never
/// holds up a frame. The queue is a ring of rows made with the service, each with its own character storage that
/// later events reuse, so sending an event allocates nothing on the game's thread while the ring has room (it grows
/// when more events wait than it holds); the writer makes the strings it writes on its own thread. While another process holds a lock on the database the events wait (up to
/// <see cref="QueueCapacity"/>; more are counted as dropped and reported) and are written when the lock clears.
/// A database that cannot be opened or written for any other reason is reported once as a warning; from then on
/// events are only logged. <see cref="Dispose"/> writes what is waiting, for at most <see cref="ShutdownLimit"/>,
/// and reports what it had to leave. Call <see cref="Initialize"/> and <see cref="CustomEvent"/> from one thread.
/// </summary>
public sealed class SqliteAnalytics : IAnalytics, IDisposable
{
    /// <summary>Events that may wait for the database before new ones are dropped.</summary>
    public const int DefaultQueueCapacity = 10_000;

    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY, time_utc TEXT NOT NULL, " +
        "session TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL)";

    private const string InsertSql =
        "INSERT INTO events (time_utc, session, name, parameters) VALUES ($time, $session, $name, $parameters)";

    // SQLite's "busy" and "locked" results: another connection holds a lock; waiting helps.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    /// <summary>Rows written in one transaction.</summary>
    private const int BatchSize = 256;

    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(2);

    private readonly TimeProvider _time;
    private readonly ISdkLog _log;
    private readonly object _gate = new();
    /// <summary>Rows the ring holds from the start.</summary>
    private const int PreparedRows = 64;

    // The queue: _count rows from _head on, wrapping round the ring.
    private QueuedRow[] _ring;
    private int _head;
    private int _count;
    // The writer's copy of the rows it writes (writer thread only).
    private readonly List<Row> _batch = new(BatchSize);
    private Thread? _writer;
    private bool _stopping;
    private bool _writing;
    private bool _failed;
    private bool _recording;
    private bool _warned;
    private bool _warnedFull;
    private bool _warnedLocked;
    private bool _disposed;
    private long _dropped;
    private long _written;

    /// <param name="databasePath">The database file; its folder is created when missing.</param>
    /// <param name="sessionId">Stored with every row (see <see cref="AnalyticsSession.CreateId"/>).</param>
    /// <param name="time">Source of each row's UTC time stamp, read when the event is sent.</param>
    /// <param name="log">Where events and problems are reported; called from the writer thread too.</param>
    /// <param name="queueCapacity">Events that may wait for the database (see <see cref="DefaultQueueCapacity"/>).</param>
    /// <param name="busyTimeout">How long one write waits for another process's lock before it is retried
    /// later, in whole seconds as the SQLite client counts it (1 s when null); the writer alone waits, never the
    /// game.</param>
    public SqliteAnalytics(string databasePath, string sessionId, TimeProvider time, ISdkLog log,
        int queueCapacity = DefaultQueueCapacity, TimeSpan? busyTimeout = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(queueCapacity, 1);
        DatabasePath = databasePath;
        SessionId = sessionId;
        _time = time;
        _log = log;
        QueueCapacity = queueCapacity;
        BusyTimeout = busyTimeout ?? TimeSpan.FromSeconds(1);
        _ring = new QueuedRow[Math.Min(PreparedRows, queueCapacity)];
        for (int i = 0; i < _ring.Length; i++) _ring[i] = new QueuedRow();
    }

    public string DatabasePath { get; }

    public string SessionId { get; }

    public int QueueCapacity { get; }

    public TimeSpan BusyTimeout { get; }

    /// <summary>How long <see cref="Dispose"/> waits for the writer to write what is queued.</summary>
    public TimeSpan ShutdownLimit { get; init; } = TimeSpan.FromSeconds(2);

    public bool IsInitialized { get; private set; }

    /// <summary>True while the database is open for writing; false before the writer has opened it and after a
    /// failure.</summary>
    public bool IsRecording
    {
        get { lock (_gate) return _recording; }
    }

    /// <summary>Events waiting to be written (including a batch being written).</summary>
    public int Pending
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Events written to the database so far.</summary>
    public long Written
    {
        get { lock (_gate) return _written; }
    }

    /// <summary>Events dropped because the queue was full.</summary>
    public long Dropped
    {
        get { lock (_gate) return _dropped; }
    }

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

    /// <summary>Starts the writer, which opens the database in the background: this call returns at once.</summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
        _log.Message($"Analytics initialised: events go to '{DatabasePath}' (session {SessionId})");
    }

    public void CustomEvent(string name, string parameters) => CustomEvent(name, parameters.AsSpan());

    public void CustomEvent(string name, ReadOnlySpan<char> parameters)
    {
        if (!IsInitialized) Initialize();
        EventLogLine.Send(_log, name, parameters);
        Span<char> stamp = stackalloc char[StampLength];
        _time.GetUtcNow().UtcDateTime.TryFormat(stamp, out int stampLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        bool full = false;
        long dropped = 0;
        lock (_gate)
        {
            if (_failed || _disposed) return;
            if (_count >= QueueCapacity)
            {
                dropped = ++_dropped;
                full = !_warnedFull;
                _warnedFull = true;
            }
            else
            {
                if (_count == _ring.Length) GrowRing();
                _ring[(_head + _count) % _ring.Length].Set(stamp[..stampLength], name, parameters);
                _count++;
                Monitor.PulseAll(_gate);
            }
        }
        if (full)
        {
            _log.Warning($"Analytics database '{DatabasePath}': {QueueCapacity} events are waiting for it; " +
                $"further events are dropped until it can be written (dropped so far: {dropped})");
        }
    }

    /// <summary>Twice the rows (at most <see cref="QueueCapacity"/>), the waiting ones first. Under the gate.</summary>
    private void GrowRing()
    {
        var ring = new QueuedRow[Math.Min(QueueCapacity, _ring.Length * 2)];
        for (int i = 0; i < _count; i++) ring[i] = _ring[(_head + i) % _ring.Length];
        for (int i = _count; i < ring.Length; i++) ring[i] = new QueuedRow();
        _ring = ring;
        _head = 0;
    }

    /// <summary>Waits until every queued event is written (or the writer has given up), at most
    /// <paramref name="limit"/>; false when events are still waiting.</summary>
    public bool WaitUntilWritten(TimeSpan limit)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_gate)
        {
            while ((_count > 0 || _writing) && !_failed && _writer is { IsAlive: true })
            {
                var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
            }
            return _count == 0 && !_writing;
        }
    }

    /// <summary>Writes what is waiting (at most <see cref="ShutdownLimit"/>), stops the writer and reports events
    /// that had to be left or were dropped.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        WaitUntilWritten(ShutdownLimit);
        int left;
        long dropped;
        lock (_gate)
        {
            _disposed = true;
            _stopping = true;
            left = _count;
            dropped = _dropped;
            Monitor.PulseAll(_gate);
        }
        _writer?.Join(BusyTimeout + TimeSpan.FromMilliseconds(500));
        if (left > 0 && !_failed)
        {
            _log.Warning($"Analytics database '{DatabasePath}' could not be written before exit; " +
                $"{left} events were left unwritten");
        }
        if (dropped > 0) _log.Warning($"Analytics: {dropped} events were dropped this session while the database could not be written");
    }

    // ---------------------------------------------------------------- writer thread

    private void WriterLoop()
    {
        SqliteConnection? connection = null;
        SqliteCommand? insert = null;
        var delay = FirstRetryDelay;
        try
        {
            while (true)
            {
                var batch = _batch;
                lock (_gate)
                {
                    while (_count == 0 && !_stopping && connection is not null) Monitor.Wait(_gate);
                    if (_stopping) return;
                    // The rows stay queued until they are written: a locked database leaves them for the next try.
                    batch.Clear();
                    for (int i = 0; i < _count && i < BatchSize; i++) batch.Add(_ring[(_head + i) % _ring.Length].ToRow());
                    _writing = batch.Count > 0;
                }
                try
                {
                    if (connection is null) (connection, insert) = Open();
                    if (batch.Count > 0) WriteBatch(connection, insert!, batch);
                    lock (_gate)
                    {
                        _head = (_head + batch.Count) % _ring.Length;
                        _count -= batch.Count;
                        _written += batch.Count;
                        _writing = false;
                        _recording = true;
                        Monitor.PulseAll(_gate);
                    }
                    if (_warnedLocked && batch.Count > 0)
                    {
                        _warnedLocked = false;
                        _log.Message($"Analytics database '{DatabasePath}' can be written again; the waiting events are written");
                    }
                    delay = FirstRetryDelay;
                }
                catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
                {
                    // Another process holds a lock: the events stay queued and the write is tried again later.
                    lock (_gate) _writing = false;
                    if (!_warnedLocked)
                    {
                        _warnedLocked = true;
                        _log.Warning($"Analytics database '{DatabasePath}' is locked by another program; " +
                            "events wait and are written when it is free");
                    }
                    lock (_gate)
                    {
                        Monitor.PulseAll(_gate);
                        if (!_stopping) Monitor.Wait(_gate, delay);
                        if (_stopping) return;
                    }
                    delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, LongestRetryDelay.Ticks));
                }
                catch (Exception e) when (IsStorageFailure(e))
                {
                    string what = connection is null ? "cannot be opened" : "cannot be written";
                    string then = connection is null ? "events are only logged this session" : "events are only logged from now on";
                    // Reported before the state changes, so whoever waits for the writer sees the warning too.
                    WarnOnce($"Analytics database '{DatabasePath}' {what} ({Reason(e)}); {then}");
                    lock (_gate)
                    {
                        _failed = true;
                        _recording = false;
                        _writing = false;
                        _head = 0;
                        _count = 0;
                        Monitor.PulseAll(_gate);
                    }
                    return;
                }
            }
        }
        finally
        {
            insert?.Dispose();
            connection?.Dispose();
            lock (_gate)
            {
                _recording = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private (SqliteConnection, SqliteCommand) Open()
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(DatabasePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var connection = new SqliteConnection(ConnectionString(DatabasePath, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.DefaultTimeout = Math.Max(1, (int)Math.Ceiling(BusyTimeout.TotalSeconds));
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
            return (connection, insert);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>One transaction for the batch: all of it lands, or none of it and it is tried again.</summary>
    private void WriteBatch(SqliteConnection connection, SqliteCommand insert, List<Row> batch)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        insert.Transaction = transaction;
        try
        {
            foreach (var row in batch)
            {
                insert.Parameters["$time"].Value = row.Time;
                insert.Parameters["$session"].Value = SessionId;
                insert.Parameters["$name"].Value = row.Name;
                insert.Parameters["$parameters"].Value = row.Parameters;
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        finally
        {
            insert.Transaction = null;
        }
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

    private readonly record struct Row(string Time, string Name, string Parameters);

    // "yyyy-MM-ddTHH:mm:ss.fffZ"
    private const int StampLength = 24;

    /// <summary>One queued event in the ring; its character storage is kept for the events that later reuse it.</summary>
    private sealed class QueuedRow
    {
        private readonly char[] _time = new char[StampLength];
        private char[] _parameters = new char[128];
        private int _timeLength;
        private int _parametersLength;
        private string _name = "";

        public void Set(ReadOnlySpan<char> time, string name, ReadOnlySpan<char> parameters)
        {
            time.CopyTo(_time);
            _timeLength = time.Length;
            _name = name;
            if (parameters.Length > _parameters.Length) _parameters = new char[Math.Max(parameters.Length, _parameters.Length * 2)];
            parameters.CopyTo(_parameters);
            _parametersLength = parameters.Length;
        }

        /// <summary>The row as strings (made on the writer's thread).</summary>
        public Row ToRow() => new(new string(_time, 0, _timeLength), _name, new string(_parameters, 0, _parametersLength));
    }
}
