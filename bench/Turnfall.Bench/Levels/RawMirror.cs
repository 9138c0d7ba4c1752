using System.Diagnostics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Turnfall.Bench.Levels;

/// <summary>
/// A plain Jitter2 world that holds a copy of every body of a runtime's physics world — same shapes, masses,
/// materials, locks, sleep settings and world settings — and steps exactly what our world steps, so that its
/// <see cref="Step"/> is the cost of Jitter2 alone for the same bodies, with none of our layer or game around it.
/// <para>At the start of each of our Jitter2 steps (its pre-step event, after our layer has driven, carried and
/// teleported bodies) the mirror takes over our world's state: bodies that joined or left, motion types, shapes,
/// masses, settings, poses, velocities and sleep. A value is written only where it differs bit for bit, so while
/// nothing outside the solver moved a body the two worlds run the same contacts with the same warm starts; what was
/// written is counted in <see cref="Writes"/>. Trigger volumes: a pair our layer rejected in that step (it records
/// trigger overlaps instead of colliding them) is rejected by the mirror too.</para>
/// <para>It also meters our frame for the benchmarks: managed bytes and time spent in its own pre-step work (to
/// be taken off our frame), bytes allocated inside our Jitter2 step, and bytes Jitter2 allocated when the mirror
/// repeated our body changes (bodies made or removed, motion types switched: the same calls our layer made in that
/// frame).</para>
/// <para>Our layer keeps its Jitter2 world private and no public member leads to it; the mirror finds it by its type
/// among the physics world's fields. Bodies are matched to ours by reference, new ones are made in the order of
/// their Jitter2 ids, so the relative order of bodies and shapes — which the deterministic solver follows — is
/// the same in both worlds.</para>
/// </summary>
internal sealed class RawMirror : IDisposable
{
    private readonly World _ours;
    private readonly World _raw;
    private readonly Dictionary<JBody, Entry> _byOurs = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _entries = new();
    private readonly List<JBody> _joined = new();
    private readonly List<Entry> _left = new();
    private readonly Dictionary<ulong, ulong> _oursShapeIdByRaw = new();
    private readonly Dictionary<ulong, Entry> _entryByOursShapeId = new();
    private readonly HashSet<(ulong, ulong)> _rejected = new(1024);
    private readonly World.WorldStep _onPreStep;
    private readonly World.WorldStep _onPostStep;
    private readonly INarrowPhaseFilter? _oursInnerFilter;
    private readonly RecordingFilter _recording;
    private long _stamp;
    private long _stepStartBytes;
    private long _stepStartTicks;
    private bool _disposed;

    public RawMirror(GameRuntime runtime)
    {
        _ours = FindWorld(runtime.Physics);
        _raw = new World
        {
            Gravity = _ours.Gravity,
            SolveMode = _ours.SolveMode,
            SubstepCount = _ours.SubstepCount,
            SolverIterations = _ours.SolverIterations,
            AllowDeactivation = _ours.AllowDeactivation,
        };
        _raw.NarrowPhaseFilter = new MirrorFilter(this);
        _oursInnerFilter = _ours.NarrowPhaseFilter;
        _recording = new RecordingFilter(_oursInnerFilter, _rejected);
        _ours.NarrowPhaseFilter = _recording;
        _onPreStep = OnOursPreStep;
        _onPostStep = OnOursPostStep;
        _ours.PreStep += _onPreStep;
        _ours.PostStep += _onPostStep;
    }

    /// <summary>Managed bytes the mirror itself allocated inside our frames (take them off our frame).</summary>
    public long HookBytes { get; private set; }

    /// <summary>Stopwatch ticks the mirror spent inside our frames (take them off our frame).</summary>
    public long HookTicks { get; private set; }

    /// <summary>Managed bytes allocated inside our Jitter2 steps (Jitter2's own, and our filter and contact
    /// callbacks that Jitter2 calls during the step).</summary>
    public long OursStepBytes { get; private set; }

    /// <summary>Stopwatch ticks of our Jitter2 steps (inside our frames), for seeing where a frame's time goes.</summary>
    public long OursStepTicks { get; private set; }

    /// <summary>Managed bytes Jitter2 allocated when the mirror repeated our body changes (made, removed, switched).</summary>
    public long StructuralJitterBytes { get; private set; }

    /// <summary>Managed bytes Jitter2 allocated in the mirror's own steps.</summary>
    public long RawStepBytes { get; private set; }

    /// <summary>Values written to the mirror to keep it on our state (0 while both worlds run the same).</summary>
    public long Writes { get; private set; }

    /// <summary>Bodies in the mirror.</summary>
    public int BodyCount => _entries.Count;

    /// <summary>One step of the mirror (same time step and threading as ours); returns its Stopwatch ticks.</summary>
    public long Step(float dt)
    {
        MarkTriggerBodies();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _raw.Step(dt, multiThread: false);
        long ticks = Stopwatch.GetTimestamp() - t0;
        RawStepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return ticks;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_ours.IsDisposed)
        {
            _ours.PreStep -= _onPreStep;
            _ours.PostStep -= _onPostStep;
            if (ReferenceEquals(_ours.NarrowPhaseFilter, _recording)) _ours.NarrowPhaseFilter = _oursInnerFilter;
        }
        _raw.Dispose();
    }

    private static World FindWorld(PhysicsWorld physics)
    {
        foreach (var f in typeof(PhysicsWorld).GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
            if (f.FieldType == typeof(World) && f.GetValue(physics) is World w) return w;
        throw new InvalidOperationException("the physics world keeps no Jitter2 world the mirror could follow");
    }

    private void OnOursPreStep(TimeStep step)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _rejected.Clear();
        Sync();
        HookTicks += Stopwatch.GetTimestamp() - t0;
        long after = GC.GetAllocatedBytesForCurrentThread();
        HookBytes += after - bytes;
        _stepStartBytes = after;
        _stepStartTicks = Stopwatch.GetTimestamp();
    }

    private void OnOursPostStep(TimeStep step)
    {
        OursStepTicks += Stopwatch.GetTimestamp() - _stepStartTicks;
        OursStepBytes += GC.GetAllocatedBytesForCurrentThread() - _stepStartBytes;
    }

    // ------------------------------------------------------------------ taking over our state

    private void Sync()
    {
        _stamp++;
        _joined.Clear();
        foreach (var body in _ours.RigidBodies)
        {
            if (ReferenceEquals(body, _ours.NullBody)) continue;
            if (_byOurs.TryGetValue(body, out var e)) e.Stamp = _stamp;
            else _joined.Add(body);
        }
        _left.Clear();
        foreach (var e in _entries)
            if (e.Stamp != _stamp) _left.Add(e);
        foreach (var e in _left) RemoveEntry(e);
        if (_joined.Count > 1) _joined.Sort(static (a, b) => a.RigidBodyId.CompareTo(b.RigidBodyId));
        foreach (var body in _joined) AddEntry(body);
        foreach (var e in _entries) SyncEntry(e);
    }

    private void AddEntry(JBody ours)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var raw = _raw.CreateRigidBody();
        StructuralJitterBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        var e = new Entry(ours, raw) { Stamp = _stamp };
        raw.Tag = e;
        // Pose before shapes, as our layer does, so that the shapes' proxies start where the body is.
        raw.Orientation = ours.Orientation;
        raw.Position = ours.Position;
        _byOurs[ours] = e;
        _entries.Add(e);
        RebuildShapes(e);
    }

    private void RemoveEntry(Entry e)
    {
        ForgetShapes(e);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        _raw.Remove(e.Raw);
        StructuralJitterBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        _byOurs.Remove(e.Ours);
        _entries.Remove(e);
    }

    private void ForgetShapes(Entry e)
    {
        foreach (var s in e.Raw.Shapes) _oursShapeIdByRaw.Remove(s.ShapeId);
        foreach (var s in e.OursShapes) _entryByOursShapeId.Remove(s.ShapeId);
    }

    private void RebuildShapes(Entry e)
    {
        ForgetShapes(e);
        if (e.Raw.Shapes.Count > 0) e.Raw.ClearShapes(MassInertiaUpdateMode.Preserve);
        e.OursShapes.Clear();
        foreach (var s in e.Ours.Shapes)
        {
            var clone = Clone(s);
            e.OursShapes.Add(s);
            e.Raw.AddShape(clone, MassInertiaUpdateMode.Preserve);
            _oursShapeIdByRaw[clone.ShapeId] = s.ShapeId;
            _entryByOursShapeId[s.ShapeId] = e;
        }
        Writes++;
    }

    private static RigidBodyShape Clone(RigidBodyShape s) => s switch
    {
        SphereShape sphere => new SphereShape(sphere.Radius),
        BoxShape box => new BoxShape(box.Size),
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"the mirror cannot copy a {s.GetType().Name}"),
    };

    private void SyncEntry(Entry e)
    {
        var o = e.Ours;
        var r = e.Raw;
        if (!SameShapes(e)) RebuildShapes(e);
        else SyncGeometry(e);
        if (r.MotionType != o.MotionType)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            r.MotionType = o.MotionType;
            StructuralJitterBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            Writes++;
        }
        if (r.AllowedMotion != o.AllowedMotion) { r.AllowedMotion = o.AllowedMotion; Writes++; }
        if (r.AffectedByGravity != o.AffectedByGravity) { r.AffectedByGravity = o.AffectedByGravity; Writes++; }
        if (r.Damping != o.Damping) { r.Damping = o.Damping; Writes++; }
        if (r.Friction != o.Friction) { r.Friction = o.Friction; Writes++; }
        if (r.Restitution != o.Restitution) { r.Restitution = o.Restitution; Writes++; }
        if (r.DeactivationThreshold != o.DeactivationThreshold) { r.DeactivationThreshold = o.DeactivationThreshold; Writes++; }
        if (r.DeactivationTime != o.DeactivationTime) { r.DeactivationTime = o.DeactivationTime; Writes++; }
        if (r.EnableCcd != o.EnableCcd) { r.EnableCcd = o.EnableCcd; Writes++; }
        if (r.EnableGyroscopicForces != o.EnableGyroscopicForces) { r.EnableGyroscopicForces = o.EnableGyroscopicForces; Writes++; }
        // Mass goes in as an inverse and may not come back bit for bit, so the mirror follows changes of ours.
        if (!e.MassKnown || !Same(e.Mass, o.Mass) || !Same(e.InverseInertia, o.InverseInertia))
        {
            e.MassKnown = true;
            e.Mass = o.Mass;
            e.InverseInertia = o.InverseInertia;
            r.SetMassInertia(o.InverseInertia, 1f / o.Mass, setAsInverse: true);
            Writes++;
        }
        if (!Same(r.Position, o.Position)) { r.Position = o.Position; Writes++; }
        if (!Same(r.Orientation, o.Orientation)) { r.Orientation = o.Orientation; Writes++; }
        if (o.MotionType != MotionType.Static)
        {
            if (!Same(r.Velocity, o.Velocity)) { r.Velocity = o.Velocity; Writes++; }
            if (!Same(r.AngularVelocity, o.AngularVelocity)) { r.AngularVelocity = o.AngularVelocity; Writes++; }
        }
        if (r.IsActive != o.IsActive && o.MotionType != MotionType.Static)
        {
            r.SetActivationState(o.IsActive);
            Writes++;
        }
    }

    private static bool SameShapes(Entry e)
    {
        var shapes = e.Ours.Shapes;
        if (shapes.Count != e.OursShapes.Count) return false;
        for (int i = 0; i < shapes.Count; i++)
            if (!ReferenceEquals(shapes[i], e.OursShapes[i])) return false;
        return true;
    }

    /// <summary>Our layer resizes a lone collider's shape in place; the mirror follows.</summary>
    private void SyncGeometry(Entry e)
    {
        var raw = e.Raw.Shapes;
        for (int i = 0; i < raw.Count; i++)
        {
            if (!SyncShape(e.OursShapes[i], raw[i])) continue;
            _raw.DynamicTree.Update(raw[i]);
            Writes++;
        }
    }

    private static bool SyncShape(RigidBodyShape ours, RigidBodyShape raw)
    {
        switch (ours, raw)
        {
            case (SphereShape a, SphereShape b) when a.Radius != b.Radius:
                b.Radius = a.Radius;
                return true;
            case (BoxShape a, BoxShape b) when a.Size != b.Size:
                b.Size = a.Size;
                return true;
            case (TransformedShape a, TransformedShape b):
                bool changed = SyncShape((RigidBodyShape)a.OriginalShape, (RigidBodyShape)b.OriginalShape);
                if (a.Translation != b.Translation) { b.Translation = a.Translation; changed = true; }
                if (!Same(a.Transformation, b.Transformation)) { b.Transformation = a.Transformation; changed = true; }
                return changed;
            default:
                return false;
        }
    }

    // Bit-for-bit comparisons: -0 and +0 differ, NaN equals itself, so nothing is rewritten needlessly.
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(in JVector a, in JVector b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    private static bool Same(in JQuaternion a, in JQuaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    private static bool Same(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        Same(a.M11, b.M11) && Same(a.M12, b.M12) && Same(a.M13, b.M13) && Same(a.M22, b.M22) && Same(a.M23, b.M23) && Same(a.M33, b.M33);

    private static bool Same(in JMatrix a, in JMatrix b) =>
        Same(a.M11, b.M11) && Same(a.M12, b.M12) && Same(a.M13, b.M13)
        && Same(a.M21, b.M21) && Same(a.M22, b.M22) && Same(a.M23, b.M23)
        && Same(a.M31, b.M31) && Same(a.M32, b.M32) && Same(a.M33, b.M33);

    // ------------------------------------------------------------------ trigger volumes

    private static (ulong, ulong) PairKey(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    /// <summary>Bodies whose shapes our layer rejected a pair of may be trigger volumes (or touch one); only their
    /// pairs are looked up in the mirror's filter, so ordinary contacts cost what they cost in a raw world.</summary>
    private void MarkTriggerBodies()
    {
        foreach (var (a, b) in _rejected)
        {
            if (_entryByOursShapeId.TryGetValue(a, out var ea)) ea.MayTrigger = true;
            if (_entryByOursShapeId.TryGetValue(b, out var eb)) eb.MayTrigger = true;
        }
    }

    private bool RejectedByOurs(RigidBodyShape a, RigidBodyShape b) =>
        _oursShapeIdByRaw.TryGetValue(a.ShapeId, out ulong oa) && _oursShapeIdByRaw.TryGetValue(b.ShapeId, out ulong ob)
        && _rejected.Contains(PairKey(oa, ob));

    private sealed class Entry(JBody ours, JBody raw)
    {
        public JBody Ours { get; } = ours;
        public JBody Raw { get; } = raw;
        public readonly List<RigidBodyShape> OursShapes = new();
        public long Stamp;
        public bool MayTrigger;
        public bool MassKnown;
        public float Mass;
        public JSymmetricMatrix InverseInertia;
    }

    /// <summary>Our world's narrow-phase filter, unchanged in what it decides; notes every pair it rejects.</summary>
    private sealed class RecordingFilter(INarrowPhaseFilter? inner, HashSet<(ulong, ulong)> rejected) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            bool keep = inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
            if (!keep) rejected.Add(PairKey(shapeA.ShapeId, shapeB.ShapeId));
            return keep;
        }
    }

    private sealed class MirrorFilter(RawMirror owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            var ea = shapeA.RigidBody?.Tag as Entry;
            var eb = shapeB.RigidBody?.Tag as Entry;
            if (ea is not { MayTrigger: true } && eb is not { MayTrigger: true }) return true;
            return !owner.RejectedByOurs(shapeA, shapeB);
        }
    }
}
