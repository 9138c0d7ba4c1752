namespace Turnfall.Engine.Logging;

/// <summary>Keeps every line in memory; tests read it to check the game's fixed log texts. Reading gives a copy,
/// so a line written meanwhile by a background service (the analytics writer) never breaks a reader.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public bool Contains(string text)
    {
        lock (_lines) return _lines.Exists(l => l.Text == text);
    }

    public int IndexOf(string text)
    {
        lock (_lines) return _lines.FindIndex(l => l.Text == text);
    }
}
