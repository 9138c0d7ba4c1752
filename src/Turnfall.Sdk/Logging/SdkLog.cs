namespace Turnfall.Sdk.Logging;

/// <summary>An <see cref="ISdkLog"/> that forwards every line to a callback, for example the engine's log.</summary>
public sealed class SdkLog : ISdkLog
{
    private readonly Action<int, string> _write;

    /// <param name="write">Receives the level (0 message, 1 warning, 2 error) and the text.</param>
    public SdkLog(Action<int, string> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        _write = write;
    }

    /// <summary>A log that drops every line.</summary>
    public static ISdkLog Silent { get; } = new SdkLog((_, _) => { });

    public void Write(SdkLogLevel level, string text) => _write((int)level, text);
}
