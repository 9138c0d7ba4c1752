using System.Reflection;
using Turnfall.Engine.Scene;

namespace Turnfall.Game.Util;

/// <summary>
/// A designer-wired event: a list of calls that designers connect in the scene data (<see cref="calls"/>), to
/// which code may add and remove its own listeners at run time. Raising it runs the designer calls first, in
/// list order, then the code listeners in the order they were added. Listeners added or removed while it is
/// being raised take effect from the next raise (a one-shot listener that removes itself is safe).
/// </summary>
public sealed class DesignerEvent
{
    /// <summary>Calls set in the designer data.</summary>
    public List<DesignerCall> calls = new();

    private readonly List<Action> _listeners = new();

    /// <summary>Number of listeners added by code.</summary>
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Adds a listener that, the next time the event is raised, removes itself and then runs
    /// <paramref name="callback"/> (if any): a completion callback that runs once.</summary>
    public void AddOneShotListener(Action? callback)
    {
        Action? listener = null;
        listener = () =>
        {
            RemoveListener(listener!);
            callback?.Invoke();
        };
        AddListener(listener);
    }

    /// <summary>Removes every listener code added; the designer calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var call in calls) call.Invoke();
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray()) listener();
    }
}

/// <summary>One designer-set call of a <see cref="DesignerEvent"/>: a public method of a component (or of the
/// scene object itself when <see cref="component"/> is empty) with no argument or one constant argument.</summary>
public sealed class DesignerCall
{
    public SceneObject? target;

    /// <summary>Simple type name of a component on <see cref="target"/>; empty for the scene object itself.</summary>
    public string component = "";

    public string method = "";

    /// <summary>Kind of the constant argument: "", "bool", "int", "float" or "string".</summary>
    public string argumentKind = "";

    public bool boolArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";

    private MethodInfo? _cached;
    private object? _cachedTarget;

    internal void Invoke()
    {
        if (target == null || string.IsNullOrEmpty(method)) return;
        object? receiver = target;
        if (!string.IsNullOrEmpty(component))
        {
            receiver = null;
            foreach (var c in target.Components)
                if (c.GetType().Name == component && !c.IsDestroyed) { receiver = c; break; }
            if (receiver is null) return;
        }
        var args = argumentKind switch
        {
            "bool" => new object[] { boolArgument },
            "int" => new object[] { intArgument },
            "float" => new object[] { floatArgument },
            "string" => new object[] { stringArgument },
            _ => Array.Empty<object>(),
        };
        if (_cached is null || !ReferenceEquals(_cachedTarget, receiver))
        {
            var types = Array.ConvertAll(args, a => a.GetType());
            _cached = receiver.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, types);
            _cachedTarget = receiver;
        }
        if (_cached is null)
        {
            target.Runtime.Log.Warning($"designer call '{component}.{method}' not found on '{target.Path}'");
            return;
        }
        _cached.Invoke(receiver, args);
    }
}
