namespace Turnfall.Engine.UI;

/// <summary>
/// A list of parameterless listeners (a button's click). Raising calls them in the order they were added; a
/// listener added or removed while raising takes effect from the next raise. A listener that throws is reported
/// through the runtime's error handler by the raiser and the rest still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="listener"/>, if present.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; <paramref name="onError"/> receives what a listener throws.</summary>
    public void Invoke(Action<Exception>? onError = null)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception ex) when (onError is not null) { onError(ex); }
        }
    }
}
