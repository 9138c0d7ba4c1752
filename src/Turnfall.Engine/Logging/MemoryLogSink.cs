namespace Turnfall.Engine.Logging;

/// <summary>Keeps every line in memory; tests read it to check the game's fixed log texts.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines;

    public void Write(LogLevel level, string text) => _lines.Add((level, text));

    public void Clear() => _lines.Clear();

    public bool Contains(string text) => _lines.Exists(l => l.Text == text);

    public int IndexOf(string text) => _lines.FindIndex(l => l.Text == text);
}
