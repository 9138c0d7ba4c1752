using Turnfall.Sdk.Logging;

namespace Turnfall.Sdk.Analytics;

/// <summary>Keeps events in memory (headless runs and tests); each is also logged at message level when a log is
/// given, in the same form as <see cref="SqliteAnalytics"/>.</summary>
public sealed class RecordingAnalytics(ISdkLog? log = null) : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = new();

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void Initialize() => IsInitialized = true;

    public void CustomEvent(string name, string parameters)
    {
        IsInitialized = true;
        _events.Add(new AnalyticsEvent(name, parameters));
        log?.Message(SqliteAnalytics.LogLine(name, parameters));
    }

    public void Clear() => _events.Clear();
}
