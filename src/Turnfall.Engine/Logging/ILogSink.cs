namespace Turnfall.Engine.Logging;

/// <summary>Receives every log line. Called on the thread that logged (the main loop in practice).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);

    /// <summary>The same line as <see cref="Write(LogLevel, string)"/>, given as characters that live only for the
    /// call (a caller's reusable buffer). A sink that keeps lines makes its own string; one that only writes them out
    /// can do so without one, so that logging in play allocates nothing.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> text) => Write(level, text.ToString());
}
