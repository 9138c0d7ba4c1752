namespace Turnfall.Engine.Logging;

/// <summary>
/// The engine's log: message, warning and error lines fanned out to sinks (console, rolling file, memory).
/// Secrets never go through here in clear: mask them first with <see cref="SecretMask.Mask"/>, and register every
/// configured secret with <see cref="RegisterSecret"/> so that a line that quotes one by mistake is masked before
/// any sink sees it. The game writes from its main thread; a background service (the analytics writer) may write
/// too, so every call is serialised here and a sink sees one line at a time.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks = new();
    private readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);
    private readonly List<string> _secrets = new();

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public void Message(string text) => Write(LogLevel.Message, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes the line only the first time <paramref name="key"/> is seen by this log.</summary>
    public void Once(string key, LogLevel level, string text)
    {
        bool first;
        lock (_gate) first = _onceKeys.Add(key);
        if (first) Write(level, text);
    }

    /// <summary>Masks every later occurrence of <paramref name="secret"/> in this log's lines (an SDK key or token
    /// read from settings at start-up). Empty values are ignored.</summary>
    public void RegisterSecret(string? secret)
    {
        lock (_gate)
        {
            if (!string.IsNullOrEmpty(secret) && !_secrets.Contains(secret)) _secrets.Add(secret);
        }
    }

    /// <summary>Writes one line from characters that live only for the call (a reusable buffer): sinks that only
    /// write lines out see the characters themselves, so the line costs no string. A line that quotes a registered
    /// secret takes the masking path of <see cref="Write(LogLevel, string)"/>.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (_gate)
        {
            for (int i = 0; i < _secrets.Count; i++)
            {
                if (text.Contains(_secrets[i], StringComparison.Ordinal))
                {
                    Write(level, text.ToString());
                    return;
                }
            }
            for (int i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(level, text); }
                catch (IOException) { /* a broken sink must never stop the game */ }
                catch (ObjectDisposedException) { }
            }
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            if (_secrets.Count > 0) text = SecretMask.MaskKnown(text, _secrets);
            for (int i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(level, text); }
                catch (IOException) { /* a broken sink must never stop the game */ }
                catch (ObjectDisposedException) { }
            }
        }
    }
}
