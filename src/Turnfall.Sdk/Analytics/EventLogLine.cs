namespace Turnfall.Sdk.Analytics;

/// <summary>An event's log line, "Analytics event NAME: PARAMETERS", written into a caller's buffer.</summary>
internal static class EventLogLine
{
    private const string Lead = "Analytics event ";

    /// <summary>Characters of the line for this event.</summary>
    public static int Length(string name, ReadOnlySpan<char> parameters) => Lead.Length + name.Length + 2 + parameters.Length;

    /// <summary>Writes the line at the start of <paramref name="into"/> (at least <see cref="Length"/> long) and
    /// returns that part.</summary>
    public static ReadOnlySpan<char> Write(Span<char> into, string name, ReadOnlySpan<char> parameters)
    {
        int n = 0;
        Lead.CopyTo(into);
        n += Lead.Length;
        name.CopyTo(into[n..]);
        n += name.Length;
        into[n++] = ':';
        into[n++] = ' ';
        parameters.CopyTo(into[n..]);
        n += parameters.Length;
        return into[..n];
    }

    /// <summary>Sends the line to <paramref name="log"/> at message level from a stack buffer (a heap one only for a
    /// line longer than <see cref="StackLimit"/>).</summary>
    public static void Send(Logging.ISdkLog log, string name, ReadOnlySpan<char> parameters)
    {
        int length = Length(name, parameters);
        Span<char> buffer = length <= StackLimit ? stackalloc char[StackLimit] : new char[length];
        log.Write(Logging.SdkLogLevel.Message, Write(buffer, name, parameters));
    }

    /// <summary>Characters of the longest line written from the stack.</summary>
    public const int StackLimit = 512;
}
