using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Ray casts against the world's shapes through a layer mask. The filters are made once and read the mask of the
/// cast in progress from fields: a capturing lambda per cast would allocate every time.
/// </summary>
internal sealed class RayFilter
{
    private readonly World _world;
    private readonly ColliderLookup _lookup;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _post;
    private int _mask;
    private bool _triggers;

    private readonly AllocationMeter _meter;

    public RayFilter(World world, ColliderLookup lookup, AllocationMeter meter)
    {
        _world = world;
        _lookup = lookup;
        _meter = meter;
        _pre = Pre;
        _post = Post;
    }

    /// <summary>The nearest hit along the unit direction <paramref name="dir"/> closer than
    /// <paramref name="maxDistance"/> metres (infinite allowed).</summary>
    public bool Cast(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        _mask = layerMask;
        _triggers = includeTriggers;
        // Jitter2's own: its tree makes a query stack per thread at the first cast.
        long m = _meter.BeginJitter();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _pre, _post, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _pre, _post, out proxy, out normal, out lambda);
        _meter.EndJitter(m);
        if (!found || proxy is not RigidBodyShape shape || !_lookup.TryGet(shape, out var collider)) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    private bool Pre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_lookup.TryGet(shape, out var c)) return false;
        if (c.AppliedTrigger && !_triggers) return false;
        var o = c.SceneObject;
        return ((_mask >> o.Layer) & 1) != 0 && !c.IsDestroyed && BodyRegistry.IsLive(c);
    }

    // A ray that starts inside a collider reports it at distance 0 with no normal: skip it, as a player expects.
    private static bool Post(DynamicTree.RayCastResult result) => result.Lambda > 0;
}
