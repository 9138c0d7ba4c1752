using System.Reflection;
using Turnfall.Engine.Scene;

namespace Turnfall.Game.Util;

/// <summary>
/// A designer-wired event: a list of calls that designers connect in the scene data (<see cref="calls"/>), to
/// which code may add and remove its own listeners at run time. Raising it runs the designer calls first, in
/// list order, then the code listeners in the order they were added. Listeners added or removed while it is
/// being raised take effect from the next raise (a one-shot listener that removes itself is safe).
/// <para>Adding a one-shot listener and raising allocate nothing once warm: one-shot listeners are reused after the
/// raise that ran them, and the raise walks a copy of the listeners taken into a buffer this thread reuses.</para>
/// </summary>
public sealed class DesignerEvent
{
    // Copies of the listener list for raises in progress on this thread, kept for the next raises.
    [ThreadStatic] private static Stack<Action[]>? t_copies;

    /// <summary>Calls set in the designer data.</summary>
    public List<DesignerCall> calls = new();

    // Room for the usual one or two listeners from the start, so that adding them in play does not grow the list.
    private readonly List<Action> _listeners = new(2);

    // One-shots kept for reuse, and those that ran in the raises in progress: chains through OneShot.Next.
    private OneShot? _spareOneShots;
    private OneShot? _ranOneShots;
    private int _raising;

    // Two spare one-shots from the start: an animation replayed from its own end adds the next one-shot while the
    // one that ran is still held by the raise, so a loop needs two; neither is made during play.
    public DesignerEvent()
    {
        Spare(new OneShot(this));
        Spare(new OneShot(this));
    }

    /// <summary>Number of listeners added by code.</summary>
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Adds a listener that, the next time the event is raised, removes itself and then runs
    /// <paramref name="callback"/>: a completion callback that runs once. Without a callback nothing is added (such a
    /// listener would only remove itself).</summary>
    public void AddOneShotListener(Action? callback)
    {
        if (callback is null) return;
        var shot = _spareOneShots ?? new OneShot(this);
        _spareOneShots = shot.Next;
        shot.Next = null;
        shot.Arm(callback);
        AddListener(shot.Listener);
    }

    /// <summary>Removes every listener code added; the designer calls stay.</summary>
    public void RemoveAllListeners()
    {
        // One-shots that will not run are reused; during a raise they are left alone, as its copy may still run them.
        if (_raising == 0)
        {
            foreach (var listener in _listeners)
                if (listener.Target is OneShot shot && shot.Disarm(this)) Spare(shot);
        }
        _listeners.Clear();
    }

    public void Invoke()
    {
        foreach (var call in calls) call.Invoke();
        int count = _listeners.Count;
        if (count == 0) return;
        var copies = t_copies ??= new Stack<Action[]>();
        var copy = copies.Count > 0 ? copies.Pop() : new Action[8];
        if (copy.Length < count) copy = new Action[Math.Max(count, copy.Length * 2)];
        _listeners.CopyTo(copy);
        _raising++;
        try
        {
            for (int i = 0; i < count; i++) copy[i]();
        }
        finally
        {
            Array.Clear(copy, 0, count);
            copies.Push(copy);
            if (--_raising == 0) RecycleOneShots();
        }
    }

    // A one-shot that ran may still sit in the copy of an outer raise of this event, so it is reused only once no
    // raise of it is in progress.
    private void RecycleOneShots()
    {
        while (_ranOneShots is { } shot)
        {
            _ranOneShots = shot.Next;
            Spare(shot);
        }
    }

    private void Spare(OneShot shot)
    {
        shot.Next = _spareOneShots;
        _spareOneShots = shot;
    }

    /// <summary>A reusable one-shot listener: removes itself and runs its callback the first time it is called.</summary>
    private sealed class OneShot
    {
        private readonly DesignerEvent _owner;
        private Action? _callback;
        private bool _armed;

        public OneShot(DesignerEvent owner)
        {
            _owner = owner;
            Listener = Run;
        }

        public Action Listener { get; }

        public OneShot? Next;

        public void Arm(Action? callback)
        {
            _callback = callback;
            _armed = true;
        }

        /// <summary>Takes back an armed one-shot of <paramref name="owner"/> that is being removed unrun.</summary>
        public bool Disarm(DesignerEvent owner)
        {
            if (!ReferenceEquals(owner, _owner) || !_armed) return false;
            _armed = false;
            _callback = null;
            return true;
        }

        private void Run()
        {
            // Raised again from inside a raise, the outer raise still holds it: it has run already.
            if (!_armed) return;
            _armed = false;
            _owner.RemoveListener(Listener);
            var callback = _callback;
            _callback = null;
            Next = _owner._ranOneShots;
            _owner._ranOneShots = this;
            callback?.Invoke();
        }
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
