namespace Turnfall.Engine.Logging;

/// <summary>
/// Writes lines to standard error so that standard output stays free for command results. The console is for the
/// player: it shows lines from <see cref="MinimumLevel"/> up (the game sets warnings, or everything with
/// <c>--verbose</c>), and only the first line of a multi-line entry such as an error with its stack trace; the log
/// file keeps every line whole.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Message;

    /// <summary>Appended to an entry whose further lines were left out (for example " (details in the log file)").</summary>
    public string CutNote { get; set; } = "";

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        int cut = text.IndexOfAny(['\r', '\n']);
        string line = cut < 0 ? text : text[..cut] + CutNote;
        Console.Error.WriteLine(prefix + line);
    }

    /// <summary>A line below <see cref="MinimumLevel"/> costs nothing; a shown one is written as the string form.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (level < MinimumLevel) return;
        Write(level, text.ToString());
    }
}
