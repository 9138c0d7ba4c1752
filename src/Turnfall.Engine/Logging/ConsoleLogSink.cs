namespace Turnfall.Engine.Logging;

/// <summary>Writes lines to standard error so that standard output stays free for command results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Message;

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + text);
    }
}
