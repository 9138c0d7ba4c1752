namespace Turnfall.Sdk.Logging;

/// <summary>
/// Where the outside services write their diagnostics. The game adapts its own log to this (see
/// <see cref="SdkLog"/>); services never write secrets through it in clear (see
/// <see cref="Configuration.SecretMask"/>). Called on the main thread, and by the analytics writer from its own
/// thread: implementations must accept lines from both.
/// </summary>
public interface ISdkLog
{
    void Write(SdkLogLevel level, string text);
}
