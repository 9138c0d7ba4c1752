namespace Turnfall.Engine.Logging;

/// <summary>
/// The engine's log: message, warning and error lines fanned out to sinks (console, rolling file, memory).
/// Secrets never go through here in clear: mask them first with <see cref="SecretMask.Mask"/>.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Message(string text) => Write(LogLevel.Message, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes the line only the first time <paramref name="key"/> is seen by this log.</summary>
    public void Once(string key, LogLevel level, string text)
    {
        if (_onceKeys.Add(key)) Write(level, text);
    }

    public void Write(LogLevel level, string text)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(level, text); }
            catch (IOException) { /* a broken sink must never stop the game */ }
            catch (ObjectDisposedException) { }
        }
    }
}
