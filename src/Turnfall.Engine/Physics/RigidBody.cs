using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Makes its scene object a moving body. Dynamic (the default): simulated under gravity and contacts; after every
/// fixed step the body writes its pose back to the transform (as a local pose under the parent). A dynamic body
/// whose transform code moves directly is teleported there and keeps its velocity; one whose parent is a moving
/// kinematic body or moved static collider is carried rigidly by it (see <see cref="PhysicsWorld"/>).
/// Kinematic (<see cref="isKinematic"/>): follows its transform, driven by velocity so that it pushes dynamic
/// bodies instead of passing through them.
/// <para>The colliders on this object, and on children without a rigid body of their own, form the body's
/// shape. Designer fields may change at run time; the change applies before the next fixed step.</para>
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Total mass in kilograms (more than 0).</summary>
    [DesignerRange(0, 1e6, MinExclusive = true)]
    public float mass = 1f;

    /// <summary>Linear damping per second: velocity decays as exp(−drag·t). The default matches a lightly damped
    /// rolling ball (0.2 % per 1/60 s step).</summary>
    [DesignerRange(0, 1e3)]
    public float drag = 0.12f;

    /// <summary>Angular damping per second, as <see cref="drag"/>.</summary>
    [DesignerRange(0, 1e3)]
    public float angularDrag = 0.3f;

    /// <summary>Kinematic bodies follow their transform and are not moved by gravity or contacts.</summary>
    public bool isKinematic;

    public bool useGravity = true;

    /// <summary>Locks on motion along or about the world axes. <see cref="UnlockAll"/> lifts them all.</summary>
    public bool lockPositionX, lockPositionY, lockPositionZ, lockRotationX, lockRotationY, lockRotationZ;

    /// <summary>Always use continuous collision detection. Without it the world turns it on by itself only while
    /// the body moves more than its smallest radius per step (see <see cref="PhysicsWorld"/>).</summary>
    public bool continuousCollision;

    internal PhysicsBody? Body;
    internal Vector3 PendingVelocity;
    internal Vector3 PendingAngularVelocity;

    /// <summary>Linear velocity of the centre of mass, metres per second (world axes).</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity : PendingVelocity;
        set
        {
            if (Body is { } b) b.Velocity = value;
            else PendingVelocity = value;
        }
    }

    /// <summary>Angular velocity, radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity : PendingAngularVelocity;
        set
        {
            if (Body is { } b) b.AngularVelocity = value;
            else PendingAngularVelocity = value;
        }
    }

    /// <summary>World position of the centre of mass, metres (the object's position plus the rotated centre
    /// offset of its colliders).</summary>
    public Vector3 WorldCenterOfMass => Body is { } b ? b.Position : Transform.Position;

    /// <summary>True while the world has put the body to sleep (it rests and costs nothing).</summary>
    public bool IsSleeping => Body is { } b && b.IsSleeping;

    /// <summary>True while the body is part of the physics world (it joins at the first step after its object
    /// becomes active).</summary>
    public bool IsInWorld => Body is not null;

    /// <summary>Wakes the body (it reacts from the next step on).</summary>
    public void Wake() => Body?.SetAwake(true);

    /// <summary>Puts the body to sleep at the start of the next step (its island sleeps with it).</summary>
    public void Sleep() => Body?.SetAwake(false);

    /// <summary>Adds an impulse (newton-seconds) at the centre of mass; the velocity changes at once.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body is { } b) b.AddImpulse(impulse);
        else if (mass > 0 && float.IsFinite(mass)) PendingVelocity += impulse / mass;
    }

    /// <summary>Lifts every position and rotation lock.</summary>
    public void UnlockAll()
    {
        lockPositionX = lockPositionY = lockPositionZ = false;
        lockRotationX = lockRotationY = lockRotationZ = false;
    }

    protected internal override void OnEnable() => Runtime.Physics.ComponentToggled(SceneObject, enabled: true);

    protected internal override void OnDisable() => Runtime.Physics.ComponentToggled(SceneObject, enabled: false);
}
