/*
 * Shorthands that fix the severity by method name and hand the text unchanged to the log's string
 * overload.
 */
namespace Turnfall.Sdk.Logging;

public static class SdkLogExtensions
{
    public static void Message(this ISdkLog log, string text) => log.Write(SdkLogLevel.Message, text);

    public static void Warning(this ISdkLog log, string text) => log.Write(SdkLogLevel.Warning, text);

    public static void Error(this ISdkLog log, string text) => log.Write(SdkLogLevel.Error, text);
}
