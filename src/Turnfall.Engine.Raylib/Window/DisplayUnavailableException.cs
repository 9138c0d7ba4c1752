namespace Turnfall.Engine.Raylib.Window;

/// <summary>The window could not be opened because there is no usable display; the message (which starts with
/// <see cref="DisplayCheck.NoDisplay"/>) says what to do. Programs report it as a start-up failure, not as a
/// fault.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
