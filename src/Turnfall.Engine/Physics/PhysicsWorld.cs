using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;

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
/// of the step, so that they push what they touch instead of passing through it. A move made once per frame (by
/// code in the frame before) is spread evenly over the frame's steps; a move that a tween made for this very step
/// (tweens that physics follows advance before each step) is reached within the step;</item>
/// <item>dynamic bodies: one whose parent object is such a moving body is carried rigidly — placed at the parent
/// body's current pose times its local pose and given the parent's point velocity, so the step moves both
/// together; when the parent stops it leaves with the last surface velocity. One moved by code otherwise is
/// teleported there and keeps its velocity;</item>
/// <item>the Jitter2 step;</item>
/// <item>awake dynamic bodies write their pose back to their transforms as local poses under their parents
/// (parents first; a carried body keeps its local pose, so it rides rigidly); a body whose state turned NaN is put
/// back to its last good pose with zero velocity and one warning is logged;</item>
/// <item>contact-entered and trigger-entered callbacks, sorted by ids, on the main thread, never to destroyed
/// or disabled components.</item>
/// </list>
/// <para>Continuous collision detection is off except for bodies that ask for it and for bodies that move more
/// than their smallest radius in one step (it costs several times a plain step). Sleep: a body rests below
/// 0.05 m/s and 0.1 rad/s for 0.5 s, low enough that a slowly rolling ball does not freeze.</para>
/// <para>Bookkeeping lives in tables sized as bodies are created (records and shapes are reused when bodies
/// leave and join again), so steps, trigger entries and body removal allocate nothing in this layer; what Jitter2
/// allocates itself is counted apart (<see cref="Allocations"/>).</para>
/// <para>The work is split along these seams: <see cref="BodyRegistry"/> (membership) and
/// <see cref="BodyShapes"/> (shapes), <see cref="BodySettings"/> (designer fields), <see cref="PoseSync"/> (poses
/// and carry), <see cref="TriggerTracker"/> and <see cref="ContactReporter"/> (events), <see cref="RayFilter"/>
/// (ray casts) and <see cref="ColliderPointerRouter"/> (scene-collider pointer events, frame phase 5).</para>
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

    private readonly World _world;
    private readonly TriggerTracker _triggers;
    private readonly BodySettings _settings;
    private readonly BodyShapes _shapes;
    private readonly BodyRegistry _registry;
    private readonly PoseSync _poses;
    private readonly ContactReporter _contacts;
    private readonly RayFilter _rays;
    private readonly ColliderLookup _lookup;
    private readonly AllocationMeter _meter = new();
    private long _step;

    internal PhysicsWorld(GameRuntime runtime)
    {
        _world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            SolverIterations = (solver: 6, relaxation: 4),
            AllowDeactivation = true,
        };
        _lookup = new ColliderLookup();
        _triggers = new TriggerTracker(_world.NarrowPhaseFilter, _lookup);
        _world.NarrowPhaseFilter = _triggers;
        // Trigger pairs that no handler would hear (blocks' tap areas and balls) cost a full narrow phase each step.
        _world.BroadPhaseFilter = _triggers;
        _settings = new BodySettings(runtime, _meter);
        _shapes = new BodyShapes(_world, _lookup, _settings, _meter);
        _contacts = new ContactReporter(runtime, _world, _lookup, _meter);
        _registry = new BodyRegistry(_world, _shapes, _triggers, _contacts, _meter, Reserve);
        _poses = new PoseSync(runtime, _registry, _shapes, _meter);
        _rays = new RayFilter(_world, _lookup, _meter);
        Pointer = new ColliderPointerRouter(runtime, this);
        _registry.OwnerLeft = Pointer.ForgetOwner;
        _registry.ReserveInitial();
    }

    /// <summary>Gravity in m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Bodies in the world (static colliders included).</summary>
    public int BodyCount => _registry.Count;

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount => _step;

    /// <summary>The Jitter2 world, for tests of this layer.</summary>
    internal World JitterWorld => _world;

    /// <summary>Scene-collider pointer events; the runtime routes each frame's pointer through it in phase 5.</summary>
    internal ColliderPointerRouter Pointer { get; }

    /// <summary>Handlers of pointer presses on the scene with their own layers and reach (frame phase 5).</summary>
    public ScenePressListeners PressListeners { get; } = new();

    internal bool IsDisposed { get; private set; }

    /// <summary>Managed bytes allocated inside this world's entry points so far, split into the layer's own,
    /// Jitter2's and the callbacks' (main thread). Benchmarks read it around frames.</summary>
    public PhysicsAllocations Allocations => _meter.Reading;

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
        if (IsDisposed || !PhysicsBody.IsFinite(origin) || !(length > 1e-12f) || float.IsNaN(maxDistance) || maxDistance <= 0)
            return false;
        _meter.Enter();
        try
        {
            _registry.Flush(_step);
            return _rays.Cast(origin, direction / length, maxDistance, layerMask, includeTriggers, out hit);
        }
        finally { _meter.Exit(); }
    }

    /// <summary>Casts <paramref name="ray"/> as <see cref="Raycast(Vector3, Vector3, float, int, out RaycastHit, bool)"/>.</summary>
    public bool Raycast(Rendering.Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit, includeTriggers);

    /// <summary>Whether physics follows the pose of <paramref name="o"/>: it or a descendant carries a collider or a
    /// rigid body (enabled or not, since it may be enabled while a tween moves it). Walks the subtree.</summary>
    internal static bool Follows(SceneObject o)
    {
        if (o.IsDestroyed) return false;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider or RigidBody) return true;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (Follows(children[i])) return true;
        return false;
    }

    /// <summary>
    /// Brings the bodies in line with the colliders and rigid bodies made, enabled or removed since the last step now
    /// instead of at the start of the next one, so that a level made and started in this frame pays for its bodies
    /// (records, shapes, tables) here and not in its first frame of play. The next step finds nothing left to do:
    /// the bodies are those it would have built, in the same order. Any hook, main thread.
    /// </summary>
    public void JoinPendingBodies()
    {
        if (IsDisposed) return;
        _meter.Enter();
        try { _registry.Flush(_step); }
        finally { _meter.Exit(); }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _world.Dispose();
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds (frame phase 3); <paramref name="stepsLeft"/> counts
    /// this frame's steps from this one on, so that a transform moved once per frame is driven there evenly over
    /// all of them instead of in the first step alone.</summary>
    internal void Step(float dt, int stepsLeft = 1)
    {
        if (IsDisposed) return;
        _meter.Enter();
        try
        {
            _registry.Flush(_step);
            _step++;
            ApplyDesignerChanges();
            _poses.BeforeStep(dt, _step, Math.Max(1, stepsLeft));
            long m = _meter.BeginJitter();
            _world.Step(dt, multiThread: false);
            _meter.EndJitter(m);
            _poses.AfterStep(_step);
            _contacts.Collect(_step);
            _triggers.AfterStep(_step, _contacts.TriggerEntries);
            _contacts.Deliver();
        }
        finally { _meter.Exit(); }
    }

    /// <summary>A collider or rigid body on <paramref name="owner"/> ran its enable hook (<paramref name="enabled"/>)
    /// or its disable hook; bodies are rebuilt before the next step or query.</summary>
    internal void ComponentToggled(SceneObject owner, bool enabled)
    {
        if (IsDisposed) return;
        _meter.Enter();
        try
        {
            _registry.CountComponent(enabled);
            _registry.MarkDirty(owner);
        }
        finally { _meter.Exit(); }
    }

    /// <summary>Sizes every table of the layer for <paramref name="bodies"/> bodies (called by the registry, which
    /// counts the physics components as they are enabled).</summary>
    private void Reserve(int bodies)
    {
        _lookup.Reserve(bodies);
        _triggers.Reserve(bodies);
        _contacts.Reserve(bodies);
        _shapes.Reserve(bodies);
        _poses.Reserve(bodies);
    }

    private void ApplyDesignerChanges()
    {
        var bodies = _registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (_shapes.Sync(pb, _step)) _triggers.PurgeStale();
            _settings.Apply(pb, force: false);
            if (pb.WakeRequests > 0)
            {
                pb.WakeRequests--;
                pb.SetAwake(true);
            }
        }
    }
}
