namespace Turnfall.Sdk.Logging;

/// <summary>An <see cref="ISdkLog"/> that forwards every line to a callback, for example the engine's log.</summary>
public sealed class SdkLog : ISdkLog
{
    private readonly Action<int, string> _write;
    private readonly Action<int, ReadOnlySpan<char>>? _writeChars;

    /// <param name="write">Receives the level (0 message, 1 warning, 2 error) and the text.</param>
    /// <param name="writeChars">Receives lines given as characters (see <see cref="ISdkLog.Write(SdkLogLevel, ReadOnlySpan{char})"/>);
    /// without it they are made into a string for <paramref name="write"/>.</param>
    public SdkLog(Action<int, string> write, Action<int, ReadOnlySpan<char>>? writeChars = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        _write = write;
        _writeChars = writeChars;
    }

    /// <summary>A log that drops every line.</summary>
    public static ISdkLog Silent { get; } = new SdkLog((_, _) => { }, (_, _) => { });

    public void Write(SdkLogLevel level, string text) => _write((int)level, text);

    public void Write(SdkLogLevel level, ReadOnlySpan<char> text)
    {
        if (_writeChars is null) _write((int)level, text.ToString());
        else _writeChars((int)level, text);
    }
}
