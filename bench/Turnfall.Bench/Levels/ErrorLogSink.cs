using Turnfall.Engine.Logging;

namespace Turnfall.Bench.Levels;

/// <summary>Keeps the first error line and nothing else: the lines of play (analytics events) pass without being
/// made into strings, as in the window, whose sinks write them out from a buffer.</summary>
internal sealed class ErrorLogSink : ILogSink
{
    public string? First { get; private set; }

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) First ??= text;
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (level == LogLevel.Error) First ??= text.ToString();
    }
}
