using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Trigger volumes on top of Jitter2's narrow phase, which has no trigger flag: a pair with a trigger shape is
/// recorded and rejected (no contact, no push). Pairs are keyed by (trigger collider id, other body id), so a
/// body enters a trigger once however many of its shapes overlap, and keys survive shape rebuilds.
/// <para>Sleeping bodies are not narrow-phased, and a body that wakes is found again one step late; a pair is
/// therefore kept while neither side is awake and for one step after either side slept or was rebuilt. Without
/// that grace a ball sleeping in a cup would leave and re-enter when it wakes.</para>
/// <para>A new entry needs an overlap of <see cref="EnterDepth"/> (or a predicted contact of a fast body); leaving
/// needs no overlap at all, and coming back within <see cref="ReentrySteps"/> continues the same stay.</para>
/// <para>As the broad-phase filter it keeps pairs that no trigger handler would hear out of the narrow phase.</para>
/// </summary>
internal sealed class TriggerTracker : INarrowPhaseFilter, IBroadPhaseFilter
{
    internal readonly struct Pair(Collider trigger, PhysicsBody other, Collider otherCollider)
    {
        public Collider Trigger { get; } = trigger;
        public PhysicsBody Other { get; } = other;
        public Collider OtherCollider { get; } = otherCollider;

        /// <summary>The other body's owner when the pair was seen: the body record may be reused once it has
        /// left the world, the owner stays.</summary>
        public Scene.SceneObject OtherOwner { get; } = other.Owner;
    }

    /// <summary>Trigger volumes each body may overlap at once before the pair tables have to grow.</summary>
    private const int PairsPerBody = 4;

    private readonly INarrowPhaseFilter? _inner;
    private readonly ColliderLookup _lookup;
    private Dictionary<long, Pair> _current = new();
    private Dictionary<long, Pair> _previous = new();
    private readonly List<long> _keys = new();

    public TriggerTracker(INarrowPhaseFilter? inner, ColliderLookup lookup)
    {
        _inner = inner;
        _lookup = lookup;
    }

    /// <summary>Broad phase: a pair with a trigger shape that nobody would hear — no trigger handler on the trigger's
    /// object or its body's owner, nor on the other collider's object or its body's owner (a block's tap area and a
    /// ball) — is not tested at all: the narrow phase would only measure an overlap that no callback reports. Every
    /// other pair goes on. Only whether a handler component exists counts, enabled or not, so a stay goes on being
    /// tracked while its handler is disabled; a handler added while a body lies inside hears it enter.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB) return true;
        if (shapeA.RigidBody?.Tag is not PhysicsBody bodyA || shapeB.RigidBody?.Tag is not PhysicsBody bodyB) return true;
        if (!bodyA.HasTrigger && !bodyB.HasTrigger) return true;
        if (!_lookup.TryGet(shapeA, out var colliderA) || !_lookup.TryGet(shapeB, out var colliderB)) return true;
        if (!colliderA.AppliedTrigger && !colliderB.AppliedTrigger) return true;
        if (!Heard(colliderA, bodyA) && !Heard(colliderB, bodyB)) return false;
        return !TryMeasure(shapeA, colliderA, bodyA, shapeB, colliderB, bodyB);
    }

    /// <summary>
    /// A ball (sphere) against a box or sphere trigger is measured here, exactly, and recorded as the narrow phase's
    /// report would be: the general narrow phase costs most for a ball deep inside a volume (a ball lying in a cup),
    /// which is what trigger pairs mostly are. Only pairs the narrow phase certainly tests (one side a dynamic body
    /// awake) and where neither body uses continuous collision; false leaves the pair to it.
    /// </summary>
    private bool TryMeasure(RigidBodyShape shapeA, Collider colliderA, PhysicsBody bodyA,
        RigidBodyShape shapeB, Collider colliderB, PhysicsBody bodyB)
    {
        if (colliderA.AppliedTrigger == colliderB.AppliedTrigger) return false;
        var jitterA = bodyA.Jitter;
        var jitterB = bodyB.Jitter;
        if (jitterA.EnableCcd || jitterB.EnableCcd) return false;
        bool testedA = jitterA.MotionType == Jitter2.Dynamics.MotionType.Dynamic && jitterA.IsActive;
        bool testedB = jitterB.MotionType == Jitter2.Dynamics.MotionType.Dynamic && jitterB.IsActive;
        if (!testedA && !testedB) return false;
        var (trigger, triggerShape) = colliderA.AppliedTrigger ? (colliderA, shapeA) : (colliderB, shapeB);
        var (other, otherShape, otherBody) = colliderA.AppliedTrigger ? (colliderB, shapeB, bodyB) : (colliderA, shapeA, bodyA);
        if (other.RawShape is not SphereShape ball) return false;
        var centre = WorldCentre(otherShape);
        float radius = ball.Radius;
        float penetration;
        switch (trigger.RawShape)
        {
            case BoxShape box:
            {
                var local = LocalPoint(triggerShape, centre);
                var half = box.Size * 0.5f;
                var outside = new JVector(
                    MathF.Max(MathF.Abs(local.X) - half.X, 0),
                    MathF.Max(MathF.Abs(local.Y) - half.Y, 0),
                    MathF.Max(MathF.Abs(local.Z) - half.Z, 0));
                float d = outside.Length();
                penetration = d > 0
                    ? radius - d
                    : radius + MathF.Min(half.X - MathF.Abs(local.X), MathF.Min(half.Y - MathF.Abs(local.Y), half.Z - MathF.Abs(local.Z)));
                break;
            }
            case SphereShape volume:
                penetration = radius + volume.Radius - (centre - WorldCentre(triggerShape)).Length();
                break;
            default:
                return false;
        }
        if (penetration > 0) Record(trigger, otherBody, other, penetration);
        return true;
    }

    /// <summary>Where a shape's own origin is in the world (a collider on a child object sits offset in its body).</summary>
    private static JVector WorldCentre(RigidBodyShape shape)
    {
        var body = shape.RigidBody!;
        return shape is TransformedShape placed
            ? body.Position + JVector.Transform(placed.Translation, body.Orientation)
            : body.Position;
    }

    /// <summary><paramref name="world"/> in the frame of the shape (its box's axes, its centre at the origin).</summary>
    private static JVector LocalPoint(RigidBodyShape shape, JVector world)
    {
        var body = shape.RigidBody!;
        var inBody = JVector.ConjugatedTransform(world - body.Position, body.Orientation);
        return shape is TransformedShape placed
            ? JVector.TransposedTransform(inBody - placed.Translation, placed.Transformation)
            : inBody;
    }

    private static bool Heard(Collider collider, PhysicsBody body) =>
        HasHandler(collider.SceneObject) || (!ReferenceEquals(body.Owner, collider.SceneObject) && HasHandler(body.Owner));

    private static bool HasHandler(Scene.SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ITriggerHandler) return true;
        return false;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        var bodyA = shapeA.RigidBody?.Tag as PhysicsBody;
        var bodyB = shapeB.RigidBody?.Tag as PhysicsBody;
        if (bodyA is null || bodyB is null || (!bodyA.HasTrigger && !bodyB.HasTrigger))
            return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        _lookup.TryGet(shapeA, out var colliderA);
        _lookup.TryGet(shapeB, out var colliderB);
        bool triggerA = colliderA is { AppliedTrigger: true };
        bool triggerB = colliderB is { AppliedTrigger: true };
        if (!triggerA && !triggerB)
            return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (triggerA && colliderB is not null) Record(colliderA!, bodyB, colliderB, penetration);
        if (triggerB && colliderA is not null) Record(colliderB!, bodyA, colliderA, penetration);
        return false;
    }

    /// <summary>How deep a body must reach into a trigger before it counts as entering, metres. A body already
    /// inside stays inside while it overlaps at all, so one resting or rocking at the edge of a volume enters
    /// once instead of at every millimetre it crosses.</summary>
    public const float EnterDepth = 0.04f;

    /// <summary>Steps within which a body that left a trigger and comes back has not entered anew (1/3 s): it was
    /// bouncing at the edge. In that time nothing can rise a quarter metre and fall back, so a cup whose volume
    /// ends that far below its rim still counts a ball that went out over the rim and came back.</summary>
    public const int ReentrySteps = 20;

    private readonly Dictionary<long, long> _left = new();
    private readonly List<long> _stale = new();
    private long _lastStep;

    private bool RecentlyLeft(long key, long step) => _left.TryGetValue(key, out long at) && step - at <= ReentrySteps;

    private void Record(Collider trigger, PhysicsBody other, Collider otherCollider, float penetration)
    {
        long key = ((long)trigger.Id << 32) | (uint)other.Id;
        // A predicted contact (negative depth) comes from a body fast enough for continuous collision: it is
        // passing through, not rocking at the edge, and a thin volume would otherwise be skipped.
        if (!_previous.ContainsKey(key) && !RecentlyLeft(key, _lastStep + 1) && penetration >= 0 && penetration < EnterDepth) return;
        _current.TryAdd(key, new Pair(trigger, other, otherCollider));
    }

    /// <summary>Ends a step: keeps pairs that could not be seen, appends the new entries sorted by key to
    /// <paramref name="entered"/>, and makes this step's pairs the previous ones.</summary>
    public void AfterStep(long step, List<Pair> entered)
    {
        foreach (var kv in _previous)
        {
            if (_current.ContainsKey(kv.Key)) continue;
            var p = kv.Value;
            var triggerBody = p.Trigger.Body;
            if (triggerBody is null || !p.Other.InWorld || !p.Trigger.AppliedTrigger) continue;
            bool unseen = !triggerBody.IsAwake && !p.Other.IsAwake;
            bool grace = p.Other.GraceUntilStep >= step || triggerBody.GraceUntilStep >= step;
            if (unseen || grace) _current.Add(kv.Key, p);
        }
        _keys.Clear();
        foreach (var kv in _current)
        {
            var p = kv.Value;
            if (IsAsleep(p.Other)) p.Other.GraceUntilStep = step + 1;
            if (p.Trigger.Body is { } tb && IsAsleep(tb)) tb.GraceUntilStep = step + 1;
            if (!_previous.ContainsKey(kv.Key) && !RecentlyLeft(kv.Key, step)) _keys.Add(kv.Key);
        }
        _keys.Sort();
        foreach (long key in _keys) entered.Add(_current[key]);
        foreach (var kv in _previous)
            if (!_current.ContainsKey(kv.Key)) _left[kv.Key] = step;
        _stale.Clear();
        foreach (var kv in _left)
            if (step - kv.Value > ReentrySteps || _current.ContainsKey(kv.Key)) _stale.Add(kv.Key);
        foreach (long key in _stale) _left.Remove(key);
        _lastStep = step;
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    private static bool IsAsleep(PhysicsBody b) => b.InWorld && !b.StaticInWorld && !b.Jitter.IsActive;

    /// <summary>Forgets pairs whose trigger or body has left the world or is no longer a trigger, so that coming
    /// back counts as a new entry.</summary>
    public void PurgeStale()
    {
        _keys.Clear();
        foreach (var kv in _previous)
        {
            var p = kv.Value;
            if (p.Trigger.Body is null || !p.Trigger.AppliedTrigger || !p.Other.InWorld) _keys.Add(kv.Key);
        }
        foreach (long key in _keys) _previous.Remove(key);
    }

    public int PairCount => _previous.Count;

    /// <summary>Sizes the pair tables for <paramref name="bodies"/> bodies.</summary>
    public void Reserve(int bodies)
    {
        int pairs = bodies * PairsPerBody;
        _current.EnsureCapacity(pairs);
        _previous.EnsureCapacity(pairs);
        _keys.EnsureCapacity(pairs);
        _left.EnsureCapacity(pairs);
        _stale.EnsureCapacity(pairs);
    }
}
