namespace Turnfall.Engine.Logging;

/// <summary>Receives every log line. Called on the thread that logged (the main loop in practice).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
