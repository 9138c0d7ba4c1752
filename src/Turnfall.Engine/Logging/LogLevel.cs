/*
 * Ranks log lines by severity, ascending because ConsoleLogSink drops levels below its minimum.
 */
namespace Turnfall.Engine.Logging;

public enum LogLevel
{
    Message = 0,
    Warning = 1,
    Error = 2,
}
