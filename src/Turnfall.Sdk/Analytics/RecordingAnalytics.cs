using Turnfall.Sdk.Logging;

namespace Turnfall.Sdk.Analytics;

/// <summary>Keeps events in memory (headless runs and tests); each is also logged at message level when a log is
/// given, in the same form as <see cref="SqliteAnalytics"/>. An event's characters are kept in one growing buffer
/// and made into its strings when <see cref="Events"/> is next read, so recording in play allocates nothing while
/// the buffer has room.</summary>
public sealed class RecordingAnalytics(ISdkLog? log = null) : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = new();
    // Events recorded since Events was last read: the name and where the parameters are in _chars.
    private readonly List<(string Name, int Start, int Length)> _unread = new(16);
    private char[] _chars = new char[1024];
    private int _used;

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            foreach (var (name, start, length) in _unread) _events.Add(new AnalyticsEvent(name, new string(_chars, start, length)));
            _unread.Clear();
            _used = 0;
            return _events;
        }
    }

    public void Initialize() => IsInitialized = true;

    public void CustomEvent(string name, string parameters) => CustomEvent(name, parameters.AsSpan());

    public void CustomEvent(string name, ReadOnlySpan<char> parameters)
    {
        IsInitialized = true;
        if (_used + parameters.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_used + parameters.Length, _chars.Length * 2));
        parameters.CopyTo(_chars.AsSpan(_used));
        _unread.Add((name, _used, parameters.Length));
        _used += parameters.Length;
        if (log is not null) EventLogLine.Send(log, name, parameters);
    }

    public void Clear()
    {
        _events.Clear();
        _unread.Clear();
        _used = 0;
    }
}
