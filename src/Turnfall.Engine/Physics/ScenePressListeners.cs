using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Handlers that want the nearest scene hit of a pointer press, each with its own layers, reach and trigger
/// choice (a level's block-tap handler casts on one layer only, so objects elsewhere never stop its ray).
/// <see cref="PhysicsWorld"/> feeds it in frame phase 5, after the interface's pointer events, with the ray from
/// the main camera through the press; a press over an interface element that takes the pointer never arrives.
/// Listeners run in the order they were added; one added or removed during a delivery takes effect from the
/// next press.
/// </summary>
public sealed class ScenePressListeners
{
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _snapshot = new();

    /// <summary>Number of listeners now registered.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// Calls <paramref name="onHit"/> with the nearest hit closer than <paramref name="maxDistance"/> metres on the
    /// layers of <paramref name="layerMask"/> for every press that reaches the scene (nothing when the ray hits
    /// nothing there). Dispose the returned handle to stop; tie it to the component that owns the handler.
    /// </summary>
    public IDisposable Add(int layerMask, float maxDistance, bool includeTriggers, Action<RaycastHit> onHit)
    {
        ArgumentNullException.ThrowIfNull(onHit);
        var entry = new Entry(this, layerMask, maxDistance, includeTriggers, onHit);
        _entries.Add(entry);
        // Room for every listener in the copy a press walks, so that the first press does not grow it.
        _snapshot.EnsureCapacity(_entries.Count);
        return entry;
    }

    internal void Deliver(PhysicsWorld world, Ray ray, GameRuntime runtime)
    {
        if (_entries.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_entries);
        foreach (var e in _snapshot)
        {
            if (e.Removed || !world.Raycast(ray, e.MaxDistance, e.LayerMask, out var hit, e.IncludeTriggers)) continue;
            try { e.OnHit(hit); }
            catch (Exception ex) { runtime.ReportError($"a scene press listener on '{hit.Collider.SceneObject.Path}'", ex); }
        }
        _snapshot.Clear();
    }

    private sealed class Entry(ScenePressListeners owner, int layerMask, float maxDistance, bool includeTriggers, Action<RaycastHit> onHit)
        : IDisposable
    {
        public int LayerMask { get; } = layerMask;

        public float MaxDistance { get; } = maxDistance;

        public bool IncludeTriggers { get; } = includeTriggers;

        public Action<RaycastHit> OnHit { get; } = onHit;

        public bool Removed { get; private set; }

        public void Dispose()
        {
            if (Removed) return;
            Removed = true;
            owner._entries.Remove(this);
        }
    }
}
