using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Turnfall.Engine.Input;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Turnfall.Engine.Physics;

/// <summary>
/// The runtime's physics world on Jitter2: fixed 1/60 s steps, single-threaded, <c>SolveMode.Deterministic</c>
/// (the only mode that repeats bit for bit across processes), gravity −9.81 m/s² on Y, metres and kilograms.
/// <para>One step (frame phase 3), in order:</para>
/// <list type="number">
/// <item>bodies whose objects were activated, deactivated or destroyed, or whose colliders or rigid body were
/// added or removed, join, leave or are rebuilt (never during the Jitter2 step);</item>
/// <item>designer fields changed since the last step are applied (kinematic flag, locks, mass, drag, radius,
/// size, material);</item>
/// <item>kinematic bodies and static colliders whose transform moved (<see cref="Transform.Version"/> changed, by
/// code, a tween or a moving parent) are given the velocities that bring them to the transform's pose at the end
/// of the step, so that they push what they touch instead of passing through it;</item>
/// <item>dynamic bodies: one whose parent object is such a moving body is carried rigidly — placed at the parent
/// body's current pose times its local pose and given the parent's point velocity, so the step moves both
/// together; when the parent stops it leaves with the last surface velocity. One moved by code otherwise is
/// teleported there and keeps its velocity;</item>
/// <item>the Jitter2 step;</item>
/// <item>awake dynamic bodies write their pose back to their transforms as local poses under their parents
/// (parents first; a carried body keeps its local pose, so it rides rigidly); a body whose state turned NaN is put back to its last good pose with zero velocity and one
/// warning is logged;</item>
/// <item>contact-entered and trigger-entered callbacks, sorted by ids, on the main thread, never to destroyed
/// or disabled components.</item>
/// </list>
/// <para>Continuous collision detection is off except for bodies that ask for it and for bodies that move more
/// than their smallest radius in one step (it costs several times a plain step). Sleep: a body rests below
/// 0.05 m/s and 0.1 rad/s for 0.5 s, low enough that a slowly rolling ball does not freeze.</para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Linear speed below which a body may fall asleep, m/s.</summary>
    public const float SleepLinearThreshold = 0.05f;

    /// <summary>Angular speed below which a body may fall asleep, rad/s.</summary>
    public const float SleepAngularThreshold = 0.1f;

    /// <summary>Time a body must stay below both thresholds before it sleeps, seconds.</summary>
    public const double SleepTime = 0.5;

    /// <summary>A transform move larger than this in one step (metres) is a teleport, not a drive.</summary>
    public const float TeleportDistance = 1f;

    /// <summary>A transform turn larger than this in one step (radians) is a teleport, not a drive.</summary>
    public const float TeleportAngle = MathF.PI / 3f;

    private const float PoseEpsilon = 1e-6f;

    /// <summary>Continuous collision detection stops a body a little short of what it hits (its relaxation leaves
    /// a gap of up to about 2 cm); a predicted contact counts as touching once the gap is this small, metres.</summary>
    private const float CcdTouchTolerance = 0.025f;

    /// <summary>A pair whose contact ended this few steps ago and starts again is the same touch (a contact that
    /// broke for a step as continuous collision detection switched off, or a tiny bounce), not a new one.</summary>
    private const int ContactDebounceSteps = 3;
    private const float TeleportEpsilon = 1e-5f;

    private readonly GameRuntime _runtime;
    private readonly World _world;
    private readonly TriggerTracker _triggers;
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Arbiter> _onEndCollide;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;

    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _bodiesByObject = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RigidBodyShape, Collider> _colliderByShape = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> _colliderByShapeId = new();

    private readonly List<SceneObject> _dirtySeeds = new();
    private readonly HashSet<SceneObject> _dirtySet = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _candidates = new();
    private readonly HashSet<SceneObject> _candidateSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _gather = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<(Vector3 Offset, Quaternion Rotation)> _poseScratch = new();

    private readonly List<(ulong Key1, ulong Key2)> _rawContacts = new();
    private readonly List<(ulong Key1, ulong Key2)> _ccdPending = new();
    private readonly List<(ulong Key1, ulong Key2)> _rawEnds = new();
    private readonly Dictionary<long, long> _recentEnds = new();
    private readonly List<long> _expiredEnds = new();
    private readonly List<(Collider A, Collider B)> _contactEvents = new();
    private readonly List<TriggerTracker.Pair> _triggerEvents = new();
    private readonly List<(int Depth, PhysicsBody Body)> _writes = new();

    private int _nextBodyId;
    private int _nextColliderId;
    private long _step;
    private int _rayMask;
    private bool _rayTriggers;
    private Collider? _pointerTarget;
    private SceneObject? _pointerOwner;
    private bool _disposed;

    internal PhysicsWorld(GameRuntime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            SolverIterations = (solver: 6, relaxation: 4),
            AllowDeactivation = true,
        };
        _triggers = new TriggerTracker(_world.NarrowPhaseFilter, _colliderByShape);
        _world.NarrowPhaseFilter = _triggers;
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
        RegisterDefaultMaterials(runtime);
    }

    /// <summary>Handlers of pointer presses on the scene with their own layers and reach (frame phase 5).</summary>
    public ScenePressListeners PressListeners { get; } = new();

    /// <summary>Gravity in m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Bodies in the world (static colliders included).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount => _step;

    /// <summary>The Jitter2 world, for benchmarks and tests of this layer.</summary>
    internal World JitterWorld => _world;

    /// <summary>Per-step damping factor for a per-second drag at the fixed step: velocity × (1 − factor) per step
    /// equals exp(−drag·t).</summary>
    public static float DampingPerStep(float dragPerSecond) =>
        float.IsFinite(dragPerSecond) && dragPerSecond > 0
            ? Math.Clamp(1f - MathF.Exp(-dragPerSecond * GameClock.FixedDeltaTime), 0f, 1f)
            : 0f;

    /// <summary>
    /// Casts a ray and returns the nearest hit closer than <paramref name="maxDistance"/> metres on the layers of
    /// <paramref name="layerMask"/> (bit n = <see cref="SceneObject.Layer"/> n). Trigger volumes are ignored unless
    /// <paramref name="includeTriggers"/>; a collider that contains the origin is skipped. Allocates nothing.
    /// May be called from any hook on the main thread, never from another thread.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        bool includeTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (_disposed || !PhysicsBody.IsFinite(origin) || !(length > 1e-12f) || float.IsNaN(maxDistance) || maxDistance <= 0)
            return false;
        FlushPending();
        var dir = direction / length;
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_colliderByShape.TryGetValue(shape, out var collider)) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>Casts <paramref name="ray"/> as <see cref="Raycast(Vector3, Vector3, float, int, out RaycastHit, bool)"/>.</summary>
    public bool Raycast(Rendering.Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit, includeTriggers);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    // ------------------------------------------------------------------ frame entry points

    /// <summary>One fixed step of <paramref name="dt"/> seconds (frame phase 3).</summary>
    internal void Step(float dt)
    {
        if (_disposed) return;
        FlushPending();
        _step++;
        PreStep(dt);
        _world.Step(dt, multiThread: false);
        PostStep();
        CollectContacts();
        _triggers.AfterStep(_step, _triggerEvents);
        DeliverEvents();
    }

    /// <summary>Scene-collider pointer events and scene press listeners (frame phase 5, after the interface's). A
    /// press over an interface element that takes the pointer stays with the interface and never reaches the scene.</summary>
    internal void ProcessPointer(InputState input)
    {
        if (_disposed) return;
        if (input.PointerWentDown)
        {
            _pointerTarget = null;
            _pointerOwner = null;
            var camera = _runtime.MainCamera;
            if (camera is not null && input.HasPointer && !_runtime.Ui.ShieldsScene(input.PointerCanvasPosition))
            {
                var ray = camera.ViewportPointToRay(input.PointerViewportPosition);
                if (Raycast(ray, float.PositiveInfinity, ~0, out var hit))
                {
                    _pointerTarget = hit.Collider;
                    _pointerOwner = hit.Collider.Body?.Owner;
                    DeliverPointer(PointerPhase.Down, hit);
                }
                PressListeners.Deliver(this, ray, _runtime);
            }
        }
        if (_pointerTarget is not null && input.PointerHeld) DeliverPointer(PointerPhase.Held, default);
        if (_pointerTarget is not null && (input.PointerWentUp || !input.PointerHeld))
        {
            DeliverPointer(PointerPhase.Up, default);
            _pointerTarget = null;
            _pointerOwner = null;
        }
    }

    /// <summary>Notes that the colliders or rigid body of <paramref name="seed"/> (or of objects below it) changed
    /// their enabled or active state; bodies are rebuilt before the next step or query.</summary>
    internal void MarkDirty(SceneObject seed)
    {
        if (_disposed) return;
        if (_dirtySet.Add(seed)) _dirtySeeds.Add(seed);
    }

    // ------------------------------------------------------------------ membership

    private void FlushPending()
    {
        if (_dirtySeeds.Count == 0) return;
        _candidates.Clear();
        _candidateSet.Clear();
        foreach (var seed in _dirtySeeds) CollectCandidates(seed);
        _dirtySeeds.Clear();
        _dirtySet.Clear();
        foreach (var owner in _candidates) Rebuild(owner);
        _candidates.Clear();
        _candidateSet.Clear();
        _triggers.PurgeStale();
    }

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

    private static bool IsLive(Component c) => c.EnableCalled && !c.IsDestroyed;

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

    private void Rebuild(SceneObject owner)
    {
        _gather.Clear();
        var rb = owner.IsDestroyed ? null : LiveRigidBody(owner);
        if (rb is not null) GatherCompound(owner);
        else if (!owner.IsDestroyed && ReferenceEquals(OwnerOf(owner), owner)) GatherOwn(owner);
        _bodiesByObject.TryGetValue(owner, out var pb);
        if (_gather.Count == 0)
        {
            if (pb is not null) RemoveBody(pb);
            return;
        }
        bool isNew = pb is null;
        if (pb is null)
        {
            var jb = _world.CreateRigidBody();
            jb.BeginCollide += _onBeginCollide;
            jb.EndCollide += _onEndCollide;
            pb = new PhysicsBody(++_nextBodyId, owner, jb) { InWorld = true };
            _bodies.Add(pb);
            _bodiesByObject[owner] = pb;
        }
        if (pb.Component is { } oldRb && !ReferenceEquals(oldRb, rb) && ReferenceEquals(oldRb.Body, pb)) oldRb.Body = null;
        pb.Component = rb;
        BuildShapes(pb, _gather, isNew);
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

    private void RemoveBody(PhysicsBody pb)
    {
        UnmapShapes(pb);
        foreach (var c in pb.Colliders) DetachCollider(c, pb);
        pb.Colliders.Clear();
        if (pb.Component is { } rb && ReferenceEquals(rb.Body, pb))
        {
            rb.PendingVelocity = pb.Velocity;
            rb.PendingAngularVelocity = pb.AngularVelocity;
            rb.Body = null;
        }
        _world.Remove(pb.Jitter);
        pb.InWorld = false;
        _bodies.Remove(pb);
        _bodiesByObject.Remove(pb.Owner);
        if (ReferenceEquals(_pointerOwner, pb.Owner)) _pointerOwner = null;
    }

    private void UnmapShapes(PhysicsBody pb)
    {
        foreach (var s in pb.Jitter.Shapes)
        {
            _colliderByShape.Remove(s);
            _colliderByShapeId.Remove(s.ShapeId);
        }
    }

    private static void DetachCollider(Collider c, PhysicsBody pb)
    {
        if (!ReferenceEquals(c.Body, pb)) return;
        c.Body = null;
        c.Shape = null;
        c.RawShape = null;
    }

    /// <summary>(Re)builds the shapes of <paramref name="pb"/> from <paramref name="colliders"/>, keeping the Jitter2
    /// body (its id, velocity and place in the world). The body's origin is put at the solid colliders' centre of
    /// mass, because Jitter2 integrates rotation about the body origin; triggers add no mass.</summary>
    private void BuildShapes(PhysicsBody pb, List<Collider> colliders, bool isNew)
    {
        var owner = pb.Owner;
        var ot = owner.Transform;
        var jb = pb.Jitter;
        Vector3 objPos;
        Quaternion objRot;
        if (isNew || jb.Shapes.Count == 0)
        {
            objPos = ot.Position;
            objRot = ot.Rotation;
        }
        else pb.GetObjectPose(out objPos, out objRot);

        if (jb.Shapes.Count > 0)
        {
            UnmapShapes(pb);
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        foreach (var c in pb.Colliders)
            if (!colliders.Contains(c)) DetachCollider(c, pb);
        if (!ReferenceEquals(pb.Colliders, colliders))
        {
            pb.Colliders.Clear();
            pb.Colliders.AddRange(colliders);
        }

        var scale = Abs(ot.LossyScale);
        var invOwnerRot = Quaternion.Conjugate(ot.Rotation);
        var ownerPos = ot.Position;
        _poseScratch.Clear();
        Vector3 comSum = Vector3.Zero;
        float massSum = 0;
        pb.HasTrigger = false;
        pb.MinHalfExtent = float.MaxValue;
        foreach (var c in pb.Colliders)
        {
            if (c.Id == 0) c.Id = ++_nextColliderId;
            Vector3 cs, offset;
            Quaternion rot;
            if (ReferenceEquals(c.SceneObject, owner))
            {
                cs = scale;
                rot = Quaternion.Identity;
                offset = c.center * cs;
            }
            else
            {
                var ct = c.Transform;
                cs = Abs(ct.LossyScale);
                rot = Quaternion.Normalize(invOwnerRot * ct.Rotation);
                offset = Vector3.Transform(ct.Position - ownerPos, invOwnerRot) + Vector3.Transform(c.center * cs, rot);
            }
            var raw = c.CreateRawShape(cs);
            c.RawShape = raw;
            c.RecordApplied();
            ApplyMaterial(c);
            _poseScratch.Add((offset, rot));
            if (c.AppliedTrigger) pb.HasTrigger = true;
            else
            {
                raw.CalculateMassInertia(out _, out var localCom, out float unitMass);
                comSum += (offset + Vector3.Transform(localCom.ToNumerics(), rot)) * unitMass;
                massSum += unitMass;
                pb.MinHalfExtent = MathF.Min(pb.MinHalfExtent, c.MinHalfExtent(cs));
            }
        }
        pb.Com = massSum > 0 ? comSum / massSum : Vector3.Zero;
        pb.BuiltScale = scale;

        // Docs: set the pose before adding shapes so their proxies are not first piled at the origin.
        pb.Orientation = objRot;
        pb.Position = objPos + Vector3.Transform(pb.Com, objRot);
        _shapeScratch.Clear();
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            var c = pb.Colliders[i];
            var (offset, rot) = _poseScratch[i];
            var t = offset - pb.Com;
            RigidBodyShape shape = t.LengthSquared() < 1e-14f && rot == Quaternion.Identity
                ? c.RawShape!
                : new TransformedShape(c.RawShape!, t.ToJ(), rot.ToJMatrix());
            c.Shape = shape;
            c.Body = pb;
            _colliderByShape[shape] = c;
            _colliderByShapeId[shape.ShapeId] = c;
            _shapeScratch.Add(shape);
        }
        jb.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();

        jb.DeactivationThreshold = (angular: SleepAngularThreshold, linear: SleepLinearThreshold);
        jb.DeactivationTime = TimeSpan.FromSeconds(SleepTime);
        UpdateBodyMaterial(pb);
        var kind = pb.Component is null ? BodyKind.Static : pb.Component.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        if (isNew || kind != pb.Kind)
        {
            var previous = isNew ? BodyKind.Static : pb.Kind;
            pb.Kind = kind;
            SetMotionType(pb, kind, previous);
        }
        ApplyMass(pb);
        ApplySettings(pb, force: true);
        pb.SyncedVersion = ot.Version;
        pb.LastGoodPosition = pb.Position;
        pb.LastGoodOrientation = pb.Orientation;
        pb.WrittenPosition = objPos;
        pb.WrittenOrientation = objRot;
        pb.GraceUntilStep = _step + 1;
        pb.SetAwake(true);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    // ------------------------------------------------------------------ settings

    private void ApplyMaterial(Collider c)
    {
        c.AppliedMaterialName = c.material;
        string name = string.IsNullOrEmpty(c.material) ? PhysicsMaterial.DefaultName : c.material;
        if (_runtime.Assets.TryGet<PhysicsMaterial>(name, out var m))
        {
            c.AppliedMaterial = m;
            return;
        }
        _runtime.Log.Once($"physics.material.{c.SceneObject.Path}.{name}", LogLevel.Warning,
            $"physics: the collider on '{c.SceneObject.Path}' names physics material '{name}', which does not exist; using '{PhysicsMaterial.DefaultName}'");
        c.AppliedMaterial = _runtime.Assets.TryGet<PhysicsMaterial>(PhysicsMaterial.DefaultName, out var d) ? d : new PhysicsMaterial();
    }

    private static void UpdateBodyMaterial(PhysicsBody pb)
    {
        // Jitter2 keeps one friction and restitution per body and combines a pair with the larger values.
        float friction = 0, restitution = 0;
        bool any = false;
        foreach (var c in pb.Colliders)
        {
            if (c.AppliedTrigger || c.AppliedMaterial is null) continue;
            friction = any ? MathF.Max(friction, c.AppliedMaterial.SafeFriction) : c.AppliedMaterial.SafeFriction;
            restitution = any ? MathF.Max(restitution, c.AppliedMaterial.SafeBounciness) : c.AppliedMaterial.SafeBounciness;
            any = true;
        }
        pb.Jitter.Friction = friction;
        pb.Jitter.Restitution = restitution;
    }

    private void ApplyMass(PhysicsBody pb)
    {
        float mass = pb.Component?.mass ?? 1f;
        if (!float.IsFinite(mass) || mass <= 0)
        {
            _runtime.Log.Once($"physics.mass.{pb.Owner.Path}", LogLevel.Warning,
                $"physics: the rigid body on '{pb.Owner.Path}' has mass {mass}; it must be more than 0 kg, using 1 kg");
            mass = 1f;
        }
        pb.AppliedMass = pb.Component?.mass ?? 1f;
        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0;
        foreach (var c in pb.Colliders)
        {
            if (c.AppliedTrigger || c.Shape is null) continue;
            c.Shape.CalculateMassInertia(out var shapeInertia, out _, out float m);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            unitMass += m;
        }
        if (unitMass > 0)
        {
            // Shape inertia is about the body origin, which is the centre of mass; scale it to the chosen mass.
            var scaled = JSymmetricMatrix.Multiply(inertia, mass / unitMass);
            pb.Jitter.SetMassInertia(scaled, mass);
        }
        else pb.Jitter.SetMassInertia(mass);
    }

    private void ApplySettings(PhysicsBody pb, bool force)
    {
        var rb = pb.Component;
        if (rb is null) return;
        var jb = pb.Jitter;
        var kind = rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        if (kind != pb.Kind)
        {
            var previous = pb.Kind;
            pb.Kind = kind;
            SetMotionType(pb, kind, previous);
        }
        int locks = (rb.lockPositionX ? 1 : 0) | (rb.lockPositionY ? 2 : 0) | (rb.lockPositionZ ? 4 : 0)
                    | (rb.lockRotationX ? 8 : 0) | (rb.lockRotationY ? 16 : 0) | (rb.lockRotationZ ? 32 : 0);
        if (force || locks != pb.AppliedLocks)
        {
            pb.AppliedLocks = locks;
            var axes = MotionAxes.All;
            if ((locks & 1) != 0) axes &= ~MotionAxes.LinearX;
            if ((locks & 2) != 0) axes &= ~MotionAxes.LinearY;
            if ((locks & 4) != 0) axes &= ~MotionAxes.LinearZ;
            if ((locks & 8) != 0) axes &= ~MotionAxes.AngularX;
            if ((locks & 16) != 0) axes &= ~MotionAxes.AngularY;
            if ((locks & 32) != 0) axes &= ~MotionAxes.AngularZ;
            jb.AllowedMotion = axes;
            pb.SetAwake(true);
        }
        if (force || rb.useGravity != pb.AppliedGravity)
        {
            pb.AppliedGravity = rb.useGravity;
            jb.AffectedByGravity = rb.useGravity;
            pb.SetAwake(true);
        }
        if (!force && !rb.mass.Equals(pb.AppliedMass)) ApplyMass(pb);
        if (force || !rb.drag.Equals(pb.AppliedDrag) || !rb.angularDrag.Equals(pb.AppliedAngularDrag))
        {
            pb.AppliedDrag = rb.drag;
            pb.AppliedAngularDrag = rb.angularDrag;
            jb.Damping = (linear: DampingPerStep(rb.drag), angular: DampingPerStep(rb.angularDrag));
        }
        pb.AppliedCcdField = rb.continuousCollision;
    }

    private static void SetMotionType(PhysicsBody pb, BodyKind kind, BodyKind previous)
    {
        var jb = pb.Jitter;
        pb.DrivenMoving = false;
        pb.HasDriveVelocity = false;
        switch (kind)
        {
            case BodyKind.Static:
                jb.MotionType = MotionType.Static;
                pb.StaticInWorld = true;
                break;
            case BodyKind.Kinematic:
                jb.MotionType = MotionType.Kinematic;
                pb.StaticInWorld = false;
                // A body made kinematic follows its transform from now on, not its old velocity.
                if (previous == BodyKind.Dynamic)
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
                break;
            default:
                jb.MotionType = MotionType.Dynamic;
                pb.StaticInWorld = false;
                jb.SetActivationState(true);
                break;
        }
        // A body that was static has a sleep pending that swallows the wake-up requested with the switch; ask
        // again before the next two steps.
        if (previous == BodyKind.Static && kind != BodyKind.Static) pb.WakeRequests = 2;
        if (pb.CcdOn && kind != BodyKind.Dynamic)
        {
            pb.CcdOn = false;
            jb.EnableCcd = false;
        }
        pb.SyncedVersion = pb.Owner.Transform.Version;
    }

    /// <summary>Applies collider field changes: a lone collider's new radius or size is applied to its shape in
    /// place (contacts and trigger pairs stay); anything else rebuilds the body's shapes.</summary>
    private void SyncColliders(PhysicsBody pb)
    {
        bool rebuild = false, materialChanged = false;
        var colliders = pb.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!ReferenceEquals(c.material, c.AppliedMaterialName))
            {
                ApplyMaterial(c);
                materialChanged = true;
            }
            if (c.isTrigger != c.AppliedTrigger || c.center != c.AppliedCenter) rebuild = true;
            else if (c.SizeChanged())
            {
                if (colliders.Count == 1) ResizeInPlace(pb, c);
                else rebuild = true;
            }
        }
        if (rebuild)
        {
            _gather.Clear();
            _gather.AddRange(colliders);
            BuildShapes(pb, _gather, isNew: false);
            _gather.Clear();
            _triggers.PurgeStale();
        }
        else if (materialChanged) UpdateBodyMaterial(pb);
    }

    private void ResizeInPlace(PhysicsBody pb, Collider c)
    {
        var scale = ReferenceEquals(c.SceneObject, pb.Owner) ? pb.BuiltScale : Abs(c.Transform.LossyScale);
        c.ResizeRawShape(scale);
        _world.DynamicTree.Update(c.Shape!);
        if (!c.AppliedTrigger) pb.MinHalfExtent = c.MinHalfExtent(scale);
        ApplyMass(pb);
        pb.SetAwake(true);
    }

    // ------------------------------------------------------------------ the step

    private void PreStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            SyncColliders(pb);
            ApplySettings(pb, force: false);
            if (pb.WakeRequests > 0)
            {
                pb.WakeRequests--;
                pb.SetAwake(true);
            }
        }
        // Drive moved bodies first: carried dynamic bodies read their carrier's velocity for this step.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.IsDriven) Drive(pb, dt);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Kind != BodyKind.Dynamic) continue;
            SyncDynamic(pb);
            UpdateCcd(pb, dt);
        }
    }

    private bool ScaleChanged(PhysicsBody pb) => Abs(pb.Owner.Transform.LossyScale) != pb.BuiltScale;

    private void RebuildForScale(PhysicsBody pb)
    {
        _gather.Clear();
        _gather.AddRange(pb.Colliders);
        BuildShapes(pb, _gather, isNew: false);
        _gather.Clear();
    }

    /// <summary>Gives a kinematic body or static collider the velocities that reach its transform's pose at the
    /// end of this step (setting the pose instead lets resting bodies tunnel through it).</summary>
    private void Drive(PhysicsBody pb, float dt)
    {
        var t = pb.Owner.Transform;
        pb.DrivenMoving = false;
        if (t.Version == pb.SyncedVersion)
        {
            if (pb.HasDriveVelocity)
            {
                pb.HasDriveVelocity = false;
                pb.Jitter.Velocity = JVector.Zero;
                pb.Jitter.AngularVelocity = JVector.Zero;
            }
            return;
        }
        if (ScaleChanged(pb)) RebuildForScale(pb);
        pb.SyncedVersion = t.Version;
        var targetRot = t.Rotation;
        var targetPos = t.Position + Vector3.Transform(pb.Com, targetRot);
        var curPos = pb.Position;
        var curRot = pb.Orientation;
        var dp = targetPos - curPos;
        var dq = targetRot * Quaternion.Conjugate(curRot);
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        float angle = 2f * MathF.Atan2(s, dq.W);
        if (dp.LengthSquared() < PoseEpsilon * PoseEpsilon && angle < PoseEpsilon)
        {
            if (pb.HasDriveVelocity)
            {
                pb.HasDriveVelocity = false;
                pb.Jitter.Velocity = JVector.Zero;
                pb.Jitter.AngularVelocity = JVector.Zero;
            }
            return;
        }
        if (dp.Length() > TeleportDistance || angle > TeleportAngle || !PhysicsBody.IsFinite(targetPos))
        {
            if (!PhysicsBody.IsFinite(targetPos) || !PhysicsBody.IsFinite(targetRot)) return;
            pb.Position = targetPos;
            pb.Orientation = targetRot;
            if (!pb.StaticInWorld)
            {
                pb.Jitter.Velocity = JVector.Zero;
                pb.Jitter.AngularVelocity = JVector.Zero;
            }
            pb.HasDriveVelocity = false;
            return;
        }
        if (pb.StaticInWorld)
        {
            // Jitter2 static bodies cannot have velocity: a static collider that starts to move becomes
            // kinematic for good. Bodies resting on it slept in islands of their own, so wake them.
            pb.Jitter.MotionType = MotionType.Kinematic;
            pb.StaticInWorld = false;
            foreach (var other in pb.Jitter.Connections) other.SetActivationState(true);
        }
        pb.Jitter.Velocity = (dp / dt).ToJ();
        pb.Jitter.AngularVelocity = (s > 1e-9f ? axis / s * (angle / dt) : Vector3.Zero).ToJ();
        pb.HasDriveVelocity = true;
        pb.DrivenMoving = true;
    }

    private void SyncDynamic(PhysicsBody pb)
    {
        var t = pb.Owner.Transform;
        pb.Carried = false;
        if (t.Version == pb.SyncedVersion) return;
        if (ScaleChanged(pb)) RebuildForScale(pb);
        pb.SyncedVersion = t.Version;
        var worldPos = t.Position;
        var worldRot = t.Rotation;
        var carrier = FindCarrier(pb);
        if (carrier is { DrivenMoving: true })
        {
            // Glued carry: the step moves carrier and child together from where the carrier is now.
            var ct = carrier.Owner.Transform;
            var invCarrierRot = Quaternion.Conjugate(ct.Rotation);
            var relPos = Vector3.Transform(worldPos - ct.Position, invCarrierRot);
            var relRot = invCarrierRot * worldRot;
            carrier.GetObjectPose(out var carrierObjPos, out var carrierRot);
            var objRot = Quaternion.Normalize(carrierRot * relRot);
            var bodyPos = carrierObjPos + Vector3.Transform(relPos, carrierRot) + Vector3.Transform(pb.Com, objRot);
            var w = carrier.Jitter.AngularVelocity.ToNumerics();
            var v = carrier.Jitter.Velocity.ToNumerics() + Vector3.Cross(w, bodyPos - carrier.Position);
            pb.Position = bodyPos;
            pb.Orientation = objRot;
            pb.Jitter.Velocity = v.ToJ();
            pb.Jitter.AngularVelocity = w.ToJ();
            pb.Carried = true;
            return;
        }
        var targetPos = worldPos + Vector3.Transform(pb.Com, worldRot);
        if (!PhysicsBody.IsFinite(targetPos) || !PhysicsBody.IsFinite(worldRot)) return;
        var dq = worldRot * Quaternion.Conjugate(pb.Orientation);
        bool turned = new Vector3(dq.X, dq.Y, dq.Z).LengthSquared() > 0.25f * TeleportEpsilon * TeleportEpsilon;
        if (Vector3.DistanceSquared(targetPos, pb.Position) > TeleportEpsilon * TeleportEpsilon || turned)
        {
            // Moved by code: teleport, keep the velocity (setting the pose wakes the body for the next step).
            pb.Position = targetPos;
            pb.Orientation = worldRot;
        }
    }

    private PhysicsBody? FindCarrier(PhysicsBody pb)
    {
        for (var p = pb.Owner.Parent; p is not null; p = p.Parent)
            if (_bodiesByObject.TryGetValue(p, out var carrier)) return carrier.IsDriven ? carrier : null;
        return null;
    }

    private static void UpdateCcd(PhysicsBody pb, float dt)
    {
        bool want = pb.AppliedCcdField;
        if (!want && pb.Jitter.IsActive)
        {
            float reach = pb.MinHalfExtent / dt;
            want = pb.Jitter.Velocity.LengthSquared() > reach * reach;
        }
        if (want == pb.CcdOn) return;
        pb.CcdOn = want;
        pb.Jitter.EnableCcd = want;
    }

    private void PostStep()
    {
        _writes.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.StaticInWorld || !pb.Jitter.IsActive) continue;
            if (pb.Kind != BodyKind.Dynamic && (pb.HasDriveVelocity || pb.DrivenMoving)) continue;
            var pos = pb.Position;
            var rot = pb.Orientation;
            var jb = pb.Jitter;
            if (!PhysicsBody.IsFinite(pos) || !PhysicsBody.IsFinite(rot)
                || !PhysicsBody.IsFinite(jb.Velocity.ToNumerics()) || !PhysicsBody.IsFinite(jb.AngularVelocity.ToNumerics()))
            {
                RestoreAfterNaN(pb);
                continue;
            }
            pb.LastGoodPosition = pos;
            pb.LastGoodOrientation = rot;
            if (pb.Kind == BodyKind.Kinematic && jb.Velocity.LengthSquared() == 0 && jb.AngularVelocity.LengthSquared() == 0) continue;
            // A carried body keeps its local pose: the step moved it along a straight tangent while its carrier
            // turned, and writing that back would let it creep outwards a little every step of a turn.
            if (pb.Carried) continue;
            _writes.Add((DepthOf(pb.Owner), pb));
        }
        // Parents first, so a child's local pose is taken against its parent's new pose.
        for (int i = 1; i < _writes.Count; i++)
        {
            var item = _writes[i];
            int j = i - 1;
            while (j >= 0 && _writes[j].Depth > item.Depth)
            {
                _writes[j + 1] = _writes[j];
                j--;
            }
            _writes[j + 1] = item;
        }
        foreach (var (_, pb) in _writes)
        {
            pb.GetObjectPose(out var objPos, out var objRot);
            var t = pb.Owner.Transform;
            if (objPos != pb.WrittenPosition || objRot != pb.WrittenOrientation || t.Version != pb.SyncedVersion)
            {
                t.SetWorldPose(objPos, objRot);
                pb.WrittenPosition = objPos;
                pb.WrittenOrientation = objRot;
            }
            pb.SyncedVersion = t.Version;
        }
        _writes.Clear();
    }

    private static int DepthOf(SceneObject o)
    {
        int depth = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private void RestoreAfterNaN(PhysicsBody pb)
    {
        var jb = pb.Jitter;
        jb.Position = pb.LastGoodPosition.ToJ();
        jb.Orientation = pb.LastGoodOrientation.ToJ();
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        _runtime.Log.Once($"physics.nan.{pb.Id}", LogLevel.Warning,
            $"physics: the body of '{pb.Owner.Path}' became NaN in step {_step}; it was put back at its last good pose with zero velocity");
    }

    // ------------------------------------------------------------------ events

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Inside Jitter2's step: only record. Both bodies raise it for one arbiter; duplicates go after sorting.
        ref var data = ref arbiter.Handle.Data;
        _rawContacts.Add((data.Key.Key1, data.Key.Key2));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        _rawEnds.Add((data.Key.Key1, data.Key.Key2));
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void CollectContacts()
    {
        _contactEvents.Clear();
        foreach (var (k1, k2) in _rawEnds)
            if (_colliderByShapeId.TryGetValue(k1, out var a) && _colliderByShapeId.TryGetValue(k2, out var b))
                _recentEnds[PairKey(a, b)] = _step;
        _rawEnds.Clear();
        for (int i = _ccdPending.Count - 1; i >= 0; i--)
        {
            var (k1, k2) = _ccdPending[i];
            if (!_world.GetArbiter(k1, k2, out var arbiter) || !_colliderByShapeId.ContainsKey(k1) || !_colliderByShapeId.ContainsKey(k2))
                _ccdPending.RemoveAt(i);
            else if (Touching(arbiter))
            {
                AddContactEvent(k1, k2);
                _ccdPending.RemoveAt(i);
            }
        }
        foreach (var (k1, k2) in _rawContacts)
        {
            if (!_colliderByShapeId.TryGetValue(k1, out var a) || !_colliderByShapeId.TryGetValue(k2, out var b)) continue;
            bool ccd = a.Body is { CcdOn: true } || b.Body is { CcdOn: true };
            if (ccd && _world.GetArbiter(k1, k2, out var arbiter) && !Touching(arbiter))
            {
                // A continuous-collision contact is predicted before the bodies touch: wait until they do.
                if (!_ccdPending.Contains((k1, k2))) _ccdPending.Add((k1, k2));
                continue;
            }
            AddContactEvent(k1, k2);
        }
        _rawContacts.Clear();
        if (_recentEnds.Count > 0)
        {
            _expiredEnds.Clear();
            foreach (var kv in _recentEnds)
                if (_step - kv.Value > ContactDebounceSteps) _expiredEnds.Add(kv.Key);
            foreach (long key in _expiredEnds) _recentEnds.Remove(key);
        }
        _contactEvents.Sort(static (x, y) =>
        {
            int c = x.A.Id.CompareTo(y.A.Id);
            return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
        });
    }

    private void AddContactEvent(ulong k1, ulong k2)
    {
        var a = _colliderByShapeId[k1];
        var b = _colliderByShapeId[k2];
        if (a.Id > b.Id) (a, b) = (b, a);
        if (_recentEnds.ContainsKey(PairKey(a, b))) return;
        _contactEvents.Add((a, b));
    }

    private static bool Touching(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var p1 = arbiter.Body1.Position;
        var p2 = arbiter.Body2.Position;
        // Bits 0–3 mark valid contact slots, bits 4–7 slots the last solve used (a contact that stopped a body
        // may have broken since): either counts.
        uint mask = cd.UsageMask | (cd.UsageMask >> 4);
        return ((mask & ContactData.MaskContact0) != 0 && Separation(cd.Contact0, p1, p2) >= 0)
               || ((mask & ContactData.MaskContact1) != 0 && Separation(cd.Contact1, p1, p2) >= 0)
               || ((mask & ContactData.MaskContact2) != 0 && Separation(cd.Contact2, p1, p2) >= 0)
               || ((mask & ContactData.MaskContact3) != 0 && Separation(cd.Contact3, p1, p2) >= 0);
    }

    private static float Separation(in ContactData.Contact c, JVector p1, JVector p2) =>
        JVector.Dot(p1 + c.RelativePosition1 - (p2 + c.RelativePosition2), c.Normal) + CcdTouchTolerance;

    private void DeliverEvents()
    {
        Collider? lastA = null, lastB = null;
        foreach (var (a, b) in _contactEvents)
        {
            if (ReferenceEquals(a, lastA) && ReferenceEquals(b, lastB)) continue;
            lastA = a;
            lastB = b;
            var ownerA = a.Body?.Owner;
            var ownerB = b.Body?.Owner;
            if (!Alive(a) || !Alive(b)) continue;
            DeliverContact(a.SceneObject, ownerA, b);
            if (!Alive(a) || !Alive(b)) continue;
            DeliverContact(b.SceneObject, ownerB, a);
        }
        _contactEvents.Clear();
        foreach (var p in _triggerEvents)
        {
            var trigger = p.Trigger;
            var other = p.OtherCollider;
            if (!Alive(trigger) || !Alive(other)) continue;
            var triggerOwner = trigger.Body?.Owner;
            DeliverTrigger(trigger.SceneObject, triggerOwner, other);
            if (!Alive(trigger) || !Alive(other)) continue;
            DeliverTrigger(other.SceneObject, p.Other.Owner, trigger);
        }
        _triggerEvents.Clear();
    }

    private static bool Alive(Collider c) => !c.IsDestroyed && c.SceneObject is { IsDestroyed: false };

    private void DeliverContact(SceneObject target, SceneObject? owner, Collider other)
    {
        DeliverContactTo(target, other);
        if (owner is not null && !ReferenceEquals(owner, target)) DeliverContactTo(owner, other);
    }

    private void DeliverContactTo(SceneObject o, Collider other)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IContactHandler handler || !IsLive(c) || other.IsDestroyed) continue;
            try { handler.OnContactEnter(other); }
            catch (Exception ex) { _runtime.ReportError($"{c.GetType().Name}.OnContactEnter on '{o.Path}'", ex); }
        }
    }

    private void DeliverTrigger(SceneObject target, SceneObject? owner, Collider other)
    {
        DeliverTriggerTo(target, other);
        if (owner is not null && !ReferenceEquals(owner, target)) DeliverTriggerTo(owner, other);
    }

    private void DeliverTriggerTo(SceneObject o, Collider other)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ITriggerHandler handler || !IsLive(c) || other.IsDestroyed) continue;
            try { handler.OnTriggerEnter(other); }
            catch (Exception ex) { _runtime.ReportError($"{c.GetType().Name}.OnTriggerEnter on '{o.Path}'", ex); }
        }
    }

    private enum PointerPhase
    {
        Down,
        Held,
        Up,
    }

    private void DeliverPointer(PointerPhase phase, RaycastHit hit)
    {
        var target = _pointerTarget;
        if (target is null) return;
        var o = target.SceneObject;
        if (!target.IsDestroyed && o is { IsDestroyed: false }) DeliverPointerTo(o, phase, hit);
        var owner = _pointerOwner;
        if (owner is { IsDestroyed: false } && !ReferenceEquals(owner, o)) DeliverPointerTo(owner, phase, hit);
    }

    private void DeliverPointerTo(SceneObject o, PointerPhase phase, RaycastHit hit)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IColliderPointerHandler handler || !IsLive(c)) continue;
            try
            {
                switch (phase)
                {
                    case PointerPhase.Down: handler.OnColliderPointerDown(hit); break;
                    case PointerPhase.Held: handler.OnColliderPointerHeld(); break;
                    default: handler.OnColliderPointerUp(); break;
                }
            }
            catch (Exception ex) { _runtime.ReportError($"{c.GetType().Name}.collider pointer {phase} on '{o.Path}'", ex); }
        }
    }

    // ------------------------------------------------------------------ ray filters

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_colliderByShape.TryGetValue(shape, out var c)) return false;
        if (c.AppliedTrigger && !_rayTriggers) return false;
        var o = c.SceneObject;
        return ((_rayMask >> o.Layer) & 1) != 0 && !c.IsDestroyed && IsLive(c);
    }

    // A ray that starts inside a collider reports it at distance 0 with no normal: skip it, as a player expects.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0;

    private static void RegisterDefaultMaterials(GameRuntime runtime)
    {
        // Values measured for 0.2–0.5 m balls rolling on blocks into cups: no bounce, friction that rolls.
        Register(runtime, PhysicsMaterial.DefaultName, new PhysicsMaterial(0.3f, 0f));
        Register(runtime, "ball", new PhysicsMaterial(0.3f, 0f));
        Register(runtime, "block", new PhysicsMaterial(0.3f, 0f));
        Register(runtime, "cup", new PhysicsMaterial(0.3f, 0f));
    }

    private static void Register(GameRuntime runtime, string name, PhysicsMaterial material)
    {
        if (!runtime.Assets.TryGet<PhysicsMaterial>(name, out _)) runtime.Assets.Register(name, material);
    }
}
