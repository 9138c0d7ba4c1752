using System.Numerics;
using Turnfall.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Turnfall.Engine.Physics;

/// <summary>How a body moves: static colliders and kinematic bodies follow their transforms, dynamic ones are
/// simulated.</summary>
internal enum BodyKind
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>
/// One Jitter2 body and what the layer keeps about it: the owning object (the rigid body's object, or the
/// object of a static collider), its colliders, the centre-of-mass offset, the transform version last synced, and
/// the per-step drive and safety state. Survives shape rebuilds, so trigger pairs keyed by its id stay valid.
/// Records are pooled: one that left the world is reset and reused, under a new id, for a body that joins later.
/// </summary>
internal sealed class PhysicsBody
{
    private SceneObject? _owner;
    private JBody? _jitter;

    /// <summary>Takes the record into use for <paramref name="owner"/>'s new Jitter2 body, with every other field
    /// at its starting value.</summary>
    public void Attach(int id, SceneObject owner, JBody jitter)
    {
        Id = id;
        _owner = owner;
        _jitter = jitter;
        jitter.Tag = this;
        Component = null;
        Kind = BodyKind.Static;
        Colliders.Clear();
        Com = Vector3.Zero;
        BuiltScale = Vector3.Zero;
        SyncedVersion = -1;
        InWorld = true;
        HasTrigger = false;
        MinHalfExtent = float.MaxValue;
        StaticInWorld = false;
        DrivenMoving = false;
        HasDriveVelocity = false;
        DriveStepsLeft = 0;
        Carried = false;
        GraceUntilStep = -1;
        WakeRequests = 0;
        CcdOn = false;
        LastGoodPosition = Vector3.Zero;
        LastGoodOrientation = Quaternion.Identity;
        WrittenPosition = Vector3.Zero;
        WrittenOrientation = default;
        AppliedMass = float.NaN;
        AppliedDrag = float.NaN;
        AppliedAngularDrag = float.NaN;
        AppliedGravity = false;
        AppliedLocks = -1;
        AppliedCcdField = false;
    }

    /// <summary>Lets go of the owner and the removed Jitter2 body so that neither is kept alive by the pool.</summary>
    public void Release()
    {
        if (_jitter is not null) _jitter.Tag = null;
        _owner = null;
        _jitter = null;
        Component = null;
        Colliders.Clear();
        InWorld = false;
    }

    public int Id { get; private set; }

    public SceneObject Owner => _owner!;

    public JBody Jitter => _jitter!;

    public RigidBody? Component;
    public BodyKind Kind;
    public readonly List<Collider> Colliders = new();

    /// <summary>Centre of mass in the owner's local, unscaled frame, metres. The Jitter2 body's origin sits here.</summary>
    public Vector3 Com;
    public Vector3 BuiltScale;
    public long SyncedVersion = -1;
    public bool InWorld;
    public bool HasTrigger;
    public float MinHalfExtent = float.MaxValue;

    /// <summary>Jitter2 motion type is Static (a resting static collider). A moved static collider is Kinematic
    /// while it moves and for a moment after.</summary>
    public bool StaticInWorld;

    /// <summary>Given velocities by the transform drive this step (carried children follow it).</summary>
    public bool DrivenMoving;

    /// <summary>The drive's velocities are still set and must be cleared when the transform stops.</summary>
    public bool HasDriveVelocity;

    /// <summary>Steps of this frame, after the current one, over which the drive still spreads the move it saw.</summary>
    public int DriveStepsLeft;
    /// <summary>Placed and moved by its carrier in this step (glued carry); keeps its local pose.</summary>
    public bool Carried;
    public long GraceUntilStep = -1;
    public int WakeRequests;
    public bool CcdOn;

    public Vector3 LastGoodPosition;
    public Quaternion LastGoodOrientation = Quaternion.Identity;
    public Vector3 WrittenPosition;
    public Quaternion WrittenOrientation;

    // Settings last applied to the Jitter2 body, compared every step so designer fields can change at run time.
    public float AppliedMass = float.NaN;
    public float AppliedDrag = float.NaN;
    public float AppliedAngularDrag = float.NaN;
    public bool AppliedGravity;
    public int AppliedLocks = -1;
    public bool AppliedCcdField;

    public bool IsDriven => Kind != BodyKind.Dynamic;

    public Vector3 Position
    {
        get => Jitter.Position.ToNumerics();
        set => Jitter.Position = value.ToJ();
    }

    public Quaternion Orientation
    {
        get => Jitter.Orientation.ToNumerics();
        set => Jitter.Orientation = value.ToJ();
    }

    public Vector3 Velocity
    {
        get => InWorld ? Jitter.Velocity.ToNumerics() : Vector3.Zero;
        set
        {
            // Jitter2 refuses velocities on static bodies; a static collider has none by definition.
            if (InWorld && !StaticInWorld && IsFinite(value)) Jitter.Velocity = value.ToJ();
        }
    }

    public Vector3 AngularVelocity
    {
        get => InWorld ? Jitter.AngularVelocity.ToNumerics() : Vector3.Zero;
        set
        {
            if (InWorld && !StaticInWorld && IsFinite(value)) Jitter.AngularVelocity = value.ToJ();
        }
    }

    public bool IsSleeping => !InWorld || !Jitter.IsActive;

    /// <summary>Neither asleep nor static: the narrow phase looks at this body's pairs.</summary>
    public bool IsAwake => InWorld && !StaticInWorld && Jitter.IsActive;

    public void SetAwake(bool awake)
    {
        if (InWorld && !StaticInWorld) Jitter.SetActivationState(awake);
    }

    public void AddImpulse(Vector3 impulse)
    {
        if (InWorld && Kind == BodyKind.Dynamic && IsFinite(impulse))
        {
            var j = impulse.ToJ();
            Jitter.ApplyImpulse(j);
        }
    }

    /// <summary>The owner object's world pose that corresponds to the body's current pose.</summary>
    public void GetObjectPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = Orientation;
        position = Position - Vector3.Transform(Com, rotation);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public override string ToString() => $"body {Id} of '{Owner.Path}'";
}
