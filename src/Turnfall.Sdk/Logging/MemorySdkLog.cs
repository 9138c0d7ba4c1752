namespace Turnfall.Sdk.Logging;

/// <summary>Keeps every line in memory; tests read it to check what a service reported.</summary>
public sealed class MemorySdkLog : ISdkLog
{
    private readonly List<(SdkLogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(SdkLogLevel Level, string Text)> Lines => _lines;

    public IEnumerable<string> Warnings => _lines.Where(l => l.Level == SdkLogLevel.Warning).Select(l => l.Text);

    /// <summary>Every line joined with new lines: handy for "is this secret anywhere in the log" checks.</summary>
    public string AllText => string.Join('\n', _lines.Select(l => l.Text));

    public void Write(SdkLogLevel level, string text) => _lines.Add((level, text));
}
