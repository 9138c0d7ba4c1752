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
}
