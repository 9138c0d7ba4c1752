namespace Turnfall.Sdk.Logging;

/// <summary>Keeps every line in memory; tests read it to check what a service reported. Safe to write from the
/// analytics writer thread while the test reads.</summary>
public sealed class MemorySdkLog : ISdkLog
{
    private readonly List<(SdkLogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(SdkLogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == SdkLogLevel.Warning).Select(l => l.Text);

    /// <summary>Every line joined with new lines: handy for "is this secret anywhere in the log" checks.</summary>
    public string AllText => string.Join('\n', Lines.Select(l => l.Text));

    public void Write(SdkLogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }
}
