using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Moves poses between transforms and bodies around each step. Before it: kinematic bodies and static colliders
/// whose transform moved are driven by velocity to the transform's pose at the end of the step (setting the pose
/// instead lets resting bodies tunnel through them); then dynamic bodies are synced — one whose parent object is
/// such a moving body is carried rigidly (glued to its local pose, given the parent's point velocity), one moved
/// by code otherwise is teleported and keeps its velocity. After it: awake dynamic bodies write their pose back,
/// parents first, and a body whose state turned NaN is put back to its last good pose.
/// </summary>
internal sealed class PoseSync
{
    private const float PoseEpsilon = 1e-6f;
    private const float TeleportEpsilon = 1e-5f;

    private readonly GameRuntime _runtime;
    private readonly BodyRegistry _registry;
    private readonly BodyShapes _shapes;
    private readonly AllocationMeter _meter;
    private readonly List<(int Depth, PhysicsBody Body)> _writes = new();

    public PoseSync(GameRuntime runtime, BodyRegistry registry, BodyShapes shapes, AllocationMeter meter)
    {
        _runtime = runtime;
        _registry = registry;
        _shapes = shapes;
        _meter = meter;
    }

    /// <summary>Sizes the write-back table for <paramref name="bodies"/> bodies.</summary>
    public void Reserve(int bodies) => _writes.EnsureCapacity(bodies);

    /// <summary>Pushes transforms to bodies for a step of <paramref name="dt"/> seconds, the first of
    /// <paramref name="stepsLeft"/> still due in this frame.</summary>
    public void BeforeStep(float dt, long step, int stepsLeft = 1)
    {
        var bodies = _registry.Bodies;
        // Drive moved bodies first: carried dynamic bodies read their carrier's velocity for this step.
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.IsDriven) Drive(pb, dt, step, stepsLeft);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Kind != BodyKind.Dynamic) continue;
            SyncDynamic(pb, step);
            UpdateCcd(pb, dt);
        }
    }

    /// <summary>Writes stepped poses back to transforms (as local poses under their parents).</summary>
    public void AfterStep(long step)
    {
        var bodies = _registry.Bodies;
        _writes.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.StaticInWorld || !pb.Jitter.IsActive) continue;
            if (pb.Kind != BodyKind.Dynamic && (pb.HasDriveVelocity || pb.DrivenMoving)) continue;
            var pos = pb.Position;
            var rot = pb.Orientation;
            var jb = pb.Jitter;
            if (!PhysicsBody.IsFinite(pos) || !PhysicsBody.IsFinite(rot)
                || !PhysicsBody.IsFinite(jb.Velocity.ToNumerics()) || !PhysicsBody.IsFinite(jb.AngularVelocity.ToNumerics()))
            {
                RestoreAfterNaN(pb, step);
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
        // Parents first, so a child's local pose is taken against its parent's new pose. Insertion sort: stable,
        // allocation-free, and the list is nearly sorted already.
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
        for (int i = 0; i < _renew.Count; i++) _registry.Recreate(_renew[i], step);
        _renew.Clear();
    }

    /// <summary>Gives a kinematic body or static collider the velocities that reach its transform's pose at the
    /// end of this frame's steps: a frame that holds two steps moves a block that code moved once per frame half way
    /// in each, so that it never stands still in the second step. A transform that a tween moved for this step (the
    /// tweening package advances those before every step) is reached within the step.</summary>
    private void Drive(PhysicsBody pb, float dt, long step, int stepsLeft)
    {
        var t = pb.Owner.Transform;
        pb.DrivenMoving = false;
        if (t.Version != pb.SyncedVersion && _runtime.Tweens.MovedForStep(t, step))
        {
            stepsLeft = 1;
            pb.DriveStepsLeft = 0;
        }
        bool spreading = t.Version == pb.SyncedVersion && pb.DriveStepsLeft > 0;
        if (t.Version == pb.SyncedVersion && !spreading)
        {
            if (pb.HasDriveVelocity)
            {
                pb.HasDriveVelocity = false;
                pb.Jitter.Velocity = JVector.Zero;
                pb.Jitter.AngularVelocity = JVector.Zero;
            }
            return;
        }
        int spread;
        if (spreading) spread = pb.DriveStepsLeft--;
        else
        {
            spread = stepsLeft;
            pb.DriveStepsLeft = stepsLeft - 1;
        }
        if (BodyShapes.ScaleChanged(pb)) _shapes.RebuildForScale(pb, step);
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
        if (dp.Length() > PhysicsWorld.TeleportDistance || angle > PhysicsWorld.TeleportAngle || !PhysicsBody.IsFinite(targetPos))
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
            long m = _meter.BeginJitter();
            pb.Jitter.MotionType = MotionType.Kinematic;
            pb.StaticInWorld = false;
            foreach (var other in pb.Jitter.Connections) other.SetActivationState(true);
            _meter.EndJitter(m);
        }
        float span = dt * spread;
        pb.Jitter.Velocity = (dp / span).ToJ();
        pb.Jitter.AngularVelocity = (s > 1e-9f ? axis / s * (angle / span) : Vector3.Zero).ToJ();
        pb.HasDriveVelocity = true;
        pb.DrivenMoving = true;
    }

    private void SyncDynamic(PhysicsBody pb, long step)
    {
        var t = pb.Owner.Transform;
        pb.Carried = false;
        if (t.Version == pb.SyncedVersion) return;
        if (BodyShapes.ScaleChanged(pb)) _shapes.RebuildForScale(pb, step);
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

    /// <summary>The body of the nearest ancestor that has one, if that body follows its transform.</summary>
    private PhysicsBody? FindCarrier(PhysicsBody pb)
    {
        for (var p = pb.Owner.Parent; p is not null; p = p.Parent)
            if (_registry.TryGet(p, out var carrier)) return carrier.IsDriven ? carrier : null;
        return null;
    }

    private void UpdateCcd(PhysicsBody pb, float dt)
    {
        bool want = pb.AppliedCcdField;
        if (!want && pb.Jitter.IsActive)
        {
            float reach = pb.MinHalfExtent / dt;
            want = pb.Jitter.Velocity.LengthSquared() > reach * reach;
        }
        if (want == pb.CcdOn) return;
        pb.CcdOn = want;
        long m = _meter.BeginJitter();
        pb.Jitter.EnableCcd = want;
        _meter.EndJitter(m);
    }

    private static int DepthOf(SceneObject o)
    {
        int depth = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    // Bodies that turned NaN in this step, replaced by new ones once the write-back is done.
    private readonly List<PhysicsBody> _renew = new();

    private void RestoreAfterNaN(PhysicsBody pb, long step)
    {
        var jb = pb.Jitter;
        jb.Position = pb.LastGoodPosition.ToJ();
        jb.Orientation = pb.LastGoodOrientation.ToJ();
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        // The pose and velocities alone do not make it sound again: Jitter2 keeps state of its own in the body that
        // stayed NaN (clearing its contacts did not help), so a ball lying on a block turned NaN anew in every step and
        // hung frozen at this pose for good. A new body, made once the write-back is done, starts clean.
        _renew.Add(pb);
        _runtime.Log.Once($"physics.nan.{pb.Owner.Path}", LogLevel.Warning,
            $"physics: the body of '{pb.Owner.Path}' became NaN in step {step}; it was put back at its last good pose with zero velocity");
    }
}
