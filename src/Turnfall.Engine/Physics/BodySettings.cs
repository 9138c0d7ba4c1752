using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Applies the designer fields of rigid bodies and colliders to their Jitter2 bodies: motion type (static,
/// kinematic, dynamic), axis locks, gravity, mass and inertia, drag, and surface materials. Every value last
/// applied is kept on the <see cref="PhysicsBody"/>, so a field changed at run time is picked up before the next
/// step by comparing, without a rebuild.
/// </summary>
internal sealed class BodySettings
{
    private readonly GameRuntime _runtime;
    private readonly AllocationMeter _meter;

    public BodySettings(GameRuntime runtime, AllocationMeter meter)
    {
        _runtime = runtime;
        _meter = meter;
        // The fallback for colliders that name no material or a missing one; games register their own by name
        // (PhysicsMaterialLoader). No bounce, and friction that lets a ball roll rather than slide.
        if (!runtime.Assets.TryGet<PhysicsMaterial>(PhysicsMaterial.DefaultName, out _))
            runtime.Assets.Register(PhysicsMaterial.DefaultName, new PhysicsMaterial(0.3f, 0f));
    }

    public void ApplyMaterial(Collider c)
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

    public static void UpdateBodyMaterial(PhysicsBody pb)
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

    public void ApplyMass(PhysicsBody pb)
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

    /// <summary>Brings the body in line with its rigid body's fields; <paramref name="force"/> applies every
    /// field, not only the changed ones (after a rebuild).</summary>
    public void Apply(PhysicsBody pb, bool force)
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
            jb.Damping = (linear: PhysicsWorld.DampingPerStep(rb.drag), angular: PhysicsWorld.DampingPerStep(rb.angularDrag));
        }
        pb.AppliedCcdField = rb.continuousCollision;
    }

    public void SetMotionType(PhysicsBody pb, BodyKind kind, BodyKind previous)
    {
        var jb = pb.Jitter;
        pb.DrivenMoving = false;
        pb.HasDriveVelocity = false;
        long m = _meter.BeginJitter();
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
        _meter.EndJitter(m);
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
}
