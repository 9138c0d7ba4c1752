namespace Turnfall.Engine.Util;

/// <summary>
/// The handlers of an event, kept in a list that is sized once instead of a new combined delegate for every join
/// and leave, so that handlers coming and going during play allocate nothing. Raised in the order they joined; a
/// raise calls the handlers that were there when it began, even those that leave during it, and none that join
/// during it (as a combined delegate does). <see cref="Remove"/> takes out the last equal handler. Main thread only.
/// </summary>
public sealed partial class HandlerList<T> where T : Delegate
{
    private readonly List<T> _handlers;

    // Arrays for the copies raises take: one made with the list, more only for raises inside raises.
    private readonly Stack<T[]> _spares = new(2);

    /// <param name="capacity">Handlers the list holds before it grows.</param>
    public HandlerList(int capacity = 16)
    {
        _handlers = new List<T>(capacity);
        _spares.Push(new T[capacity]);
    }

    public int Count => _handlers.Count;

    public void Add(T? handler)
    {
        if (handler is not null) _handlers.Add(handler);
    }

    public void Remove(T? handler)
    {
        if (handler is null) return;
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            if (!_handlers[i].Equals(handler)) continue;
            _handlers.RemoveAt(i);
            return;
        }
    }

    /// <summary>The handlers as they are now, for one raise: <c>using var h = list.Snapshot(); foreach (var f in
    /// h.Items) f(…);</c>. The copy is in a spare array of this list, given back on dispose.</summary>
    public Raise Snapshot() => new(this);

    private T[] TakeSpare(int count)
    {
        while (_spares.Count > 0)
        {
            var spare = _spares.Pop();
            if (spare.Length >= count) return spare;
        }
        return new T[Math.Max(count, _handlers.Capacity)];
    }

    /// <summary>The objects the handlers belong to, in call order (static handlers give null).</summary>
    public IReadOnlyList<object?> Targets()
    {
        var targets = new object?[_handlers.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = _handlers[i].Target;
        return targets;
    }
}
