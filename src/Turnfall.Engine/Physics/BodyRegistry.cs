using System.Numerics;
using Jitter2;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Which bodies are in the world. A body belongs to an owner object: the object of a live rigid body, whose
/// colliders and those of its children without a rigid body form one compound body, or the object of a static
/// collider. Objects whose physics components were enabled, disabled or destroyed are marked dirty; before the
/// next step or query their owners' bodies join, leave or are rebuilt (never during the Jitter2 step). Bodies stay
/// in the order they joined, which is the order every per-step pass visits them in.
/// </summary>
internal sealed class BodyRegistry
{
    private readonly World _world;
    private readonly BodyShapes _shapes;
    private readonly TriggerTracker _triggers;
    private readonly ContactReporter _contacts;
    private readonly AllocationMeter _meter;

    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _bodiesByObject = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _dirtySeeds = new();
    private readonly HashSet<SceneObject> _dirtySet = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _candidates = new();
    private readonly HashSet<SceneObject> _candidateSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _gather = new();
    private readonly Stack<PhysicsBody> _pool = new();
    private readonly List<PhysicsBody> _retired = new();
    private int _nextBodyId;
    private int _physicsComponents;
    private int _reservedFor;

    /// <param name="reserved">Called with the new body count whenever the tables are sized for more bodies, so
    /// that the other parts of the layer size theirs too.</param>
    public BodyRegistry(World world, BodyShapes shapes, TriggerTracker triggers, ContactReporter contacts,
        AllocationMeter meter, Action<int> reserved)
    {
        _world = world;
        _shapes = shapes;
        _triggers = triggers;
        _contacts = contacts;
        _meter = meter;
        _reserved = reserved;
    }

    /// <summary>Sizes the layer's tables for the first bodies; call once every part of the layer exists.</summary>
    public void ReserveInitial() => Reserve(InitialCapacity);

    /// <summary>Bodies the tables are sized for from the start; they grow, in steps, as more join.</summary>
    private const int InitialCapacity = 64;

    private readonly Action<int> _reserved;

    /// <summary>Called with the owner of a body that leaves the world, after it has left.</summary>
    public Action<SceneObject>? OwnerLeft { get; set; }

    /// <summary>Bodies in the world in the order they joined (index loops only: the passes must not allocate).</summary>
    public List<PhysicsBody> Bodies => _bodies;

    public int Count => _bodies.Count;

    public bool TryGet(SceneObject owner, out PhysicsBody body) => _bodiesByObject.TryGetValue(owner, out body!);

    /// <summary>Replaces <paramref name="pb"/> by a new body of the same object, built from its transform as if it
    /// had just joined (between steps, never during one).</summary>
    public void Recreate(PhysicsBody pb, long step)
    {
        var owner = pb.Owner;
        Remove(pb);
        MarkDirty(owner);
        Flush(step);
    }

    /// <summary>Notes that the colliders or rigid body of <paramref name="seed"/> (or of objects below it) changed
    /// their enabled or active state.</summary>
    public void MarkDirty(SceneObject seed)
    {
        if (_dirtySet.Add(seed)) _dirtySeeds.Add(seed);
    }

    /// <summary>A rigid body or collider ran its enable hook (<paramref name="enabled"/>) or its disable hook.
    /// The count bounds how many objects a flush can visit, so the tables are sized while objects are being
    /// created, never while they are destroyed.</summary>
    public void CountComponent(bool enabled)
    {
        _physicsComponents += enabled ? 1 : -1;
        if (_physicsComponents > _reservedFor) Reserve(_physicsComponents);
    }

    /// <summary>Sizes every table of the layer for at least <paramref name="count"/> bodies: doubling, so that a
    /// level with many bodies costs a few resizes while it is built and none while it is played.</summary>
    private void Reserve(int count)
    {
        int n = Math.Max(_reservedFor, InitialCapacity);
        while (n < count) n *= 2;
        _reservedFor = n;
        _bodies.EnsureCapacity(n);
        _bodiesByObject.EnsureCapacity(n);
        _dirtySeeds.EnsureCapacity(n);
        _dirtySet.EnsureCapacity(n);
        _candidates.EnsureCapacity(n);
        _candidateSet.EnsureCapacity(n);
        _gather.EnsureCapacity(n);
        _retired.EnsureCapacity(n);
        _pool.EnsureCapacity(n);
        _reserved(n);
    }

    /// <summary>Brings membership in line with the components marked dirty since the last flush.</summary>
    public void Flush(long step)
    {
        if (_dirtySeeds.Count == 0) return;
        _candidates.Clear();
        _candidateSet.Clear();
        foreach (var seed in _dirtySeeds) CollectCandidates(seed);
        _dirtySeeds.Clear();
        _dirtySet.Clear();
        foreach (var owner in _candidates) Rebuild(owner, step);
        _candidates.Clear();
        _candidateSet.Clear();
        _triggers.PurgeStale();
        // Only now may the records of bodies that left be reused: until the purge, trigger pairs held them.
        foreach (var pb in _retired)
        {
            pb.Release();
            _pool.Push(pb);
        }
        _retired.Clear();
    }

    /// <summary>A component counts once its enable hook has run and until it is destroyed.</summary>
    public static bool IsLive(Component c) => c.EnableCalled && !c.IsDestroyed;

    private void AddCandidate(SceneObject o)
    {
        if (_candidateSet.Add(o)) _candidates.Add(o);
    }

    private void CollectCandidates(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Collider c:
                    if (c.Body is { } old) AddCandidate(old.Owner);
                    if (IsLive(c)) AddCandidate(OwnerOf(c.SceneObject));
                    break;
                case RigidBody rb:
                    if (rb.Body is { } oldBody) AddCandidate(oldBody.Owner);
                    if (IsLive(rb)) AddCandidate(o);
                    break;
            }
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) CollectCandidates(children[i]);
    }

    private static RigidBody? LiveRigidBody(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is RigidBody rb && IsLive(rb)) return rb;
        return null;
    }

    /// <summary>The object whose body a collider on <paramref name="o"/> belongs to: the nearest object up the
    /// chain with a live rigid body, else <paramref name="o"/> itself (a static collider).</summary>
    private static SceneObject OwnerOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (LiveRigidBody(p) is not null) return p;
        return o;
    }

    private void Rebuild(SceneObject owner, long step)
    {
        _gather.Clear();
        var rb = owner.IsDestroyed ? null : LiveRigidBody(owner);
        if (rb is not null) GatherCompound(owner);
        else if (!owner.IsDestroyed && ReferenceEquals(OwnerOf(owner), owner)) GatherOwn(owner);
        _bodiesByObject.TryGetValue(owner, out var pb);
        if (_gather.Count == 0)
        {
            if (pb is not null) Remove(pb);
            return;
        }
        bool isNew = pb is null;
        if (pb is null)
        {
            long m = _meter.BeginJitter();
            var jb = _world.CreateRigidBody();
            _meter.EndJitter(m);
            jb.BeginCollide += _contacts.OnBeginCollide;
            jb.EndCollide += _contacts.OnEndCollide;
            pb = _pool.Count > 0 ? _pool.Pop() : new PhysicsBody();
            pb.Attach(++_nextBodyId, owner, jb);
            if (_bodies.Count >= _reservedFor) Reserve(_bodies.Count + 1);
            _bodies.Add(pb);
            _bodiesByObject[owner] = pb;
        }
        if (pb.Component is { } oldRb && !ReferenceEquals(oldRb, rb) && ReferenceEquals(oldRb.Body, pb)) oldRb.Body = null;
        pb.Component = rb;
        _shapes.Build(pb, _gather, isNew, step);
        if (rb is not null)
        {
            rb.Body = pb;
            if (isNew)
            {
                pb.Velocity = rb.PendingVelocity;
                pb.AngularVelocity = rb.PendingAngularVelocity;
            }
            rb.PendingVelocity = Vector3.Zero;
            rb.PendingAngularVelocity = Vector3.Zero;
        }
    }

    private void GatherOwn(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && IsLive(c)) _gather.Add(c);
    }

    private void GatherCompound(SceneObject o)
    {
        GatherOwn(o);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (LiveRigidBody(children[i]) is null) GatherCompound(children[i]);
    }

    private void Remove(PhysicsBody pb)
    {
        _shapes.Unmap(pb);
        foreach (var c in pb.Colliders) BodyShapes.Detach(c, pb);
        pb.Colliders.Clear();
        if (pb.Component is { } rb && ReferenceEquals(rb.Body, pb))
        {
            // Kept so that a body that comes back (its object activated again) resumes its motion.
            rb.PendingVelocity = pb.Velocity;
            rb.PendingAngularVelocity = pb.AngularVelocity;
            rb.Body = null;
        }
        long m = _meter.BeginJitter();
        _world.Remove(pb.Jitter);
        _meter.EndJitter(m);
        pb.InWorld = false;
        _bodies.Remove(pb);
        _bodiesByObject.Remove(pb.Owner);
        OwnerLeft?.Invoke(pb.Owner);
        _retired.Add(pb);
    }
}
