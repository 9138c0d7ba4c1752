namespace Turnfall.Sdk.Analytics;

/// <summary>
/// The analytics service: initialised once at start-up, then given named custom events that carry one parameter
/// string (for level events, pairs written as <c>levelNum=5;TimeInApp=83.25;attemptNum=3;</c>). Main thread only;
/// neither call throws.
/// </summary>
public interface IAnalytics
{
    bool IsInitialized { get; }

    /// <summary>Prepares the service. A second call does nothing.</summary>
    void Initialize();

    /// <summary>Records one event. An event sent before <see cref="Initialize"/> initialises the service first.</summary>
    void CustomEvent(string name, string parameters);

    /// <summary>Records one event whose parameter string is given as characters that live only for the call (a
    /// caller's stack buffer): the service keeps its own copy, and the event recorded and logged is the one
    /// <see cref="CustomEvent(string, string)"/> records for the same text. The desktop services do this without
    /// allocating on the calling thread.</summary>
    void CustomEvent(string name, ReadOnlySpan<char> parameters) => CustomEvent(name, parameters.ToString());
}
