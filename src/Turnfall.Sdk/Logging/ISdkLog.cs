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

    /// <summary>The same line given as characters that live only for the call (a caller's reusable buffer); a log
    /// that writes lines out without keeping them can do so without making a string.</summary>
    void Write(SdkLogLevel level, ReadOnlySpan<char> text) => Write(level, text.ToString());
}
