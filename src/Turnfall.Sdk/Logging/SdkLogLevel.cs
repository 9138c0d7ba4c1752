namespace Turnfall.Sdk.Logging;

/// <summary>Severity of an SDK log line; the numbers match the engine log's levels so a cast converts them.</summary>
public enum SdkLogLevel
{
    Message = 0,
    Warning = 1,
    Error = 2,
}
