using System.Numerics;
using Jitter2.Collision.Shapes;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Base of the collision shapes of a scene object. A collider belongs to the body of the nearest
/// <see cref="RigidBody"/> on its object or one of its parents; several colliders on one object, or on children
/// without a body of their own, form one compound body. A collider with no rigid body above it is static, yet
/// follows its transform when code or a tween moves it (it is then driven by velocity, so contacts stay right).
/// <para>Designer fields may be changed at run time; the physics layer picks the change up before the next fixed
/// step (frame phase 3). The object's scale applies to the shape; <see cref="center"/> is in the object's local
/// space. The pose of a collider on a child object relative to its rigid body is read when the body is built
/// (when an object, collider or rigid body joins or leaves, or a centre or trigger flag changes).</para>
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the object's local space, metres (scaled with the object).</summary>
    public Vector3 center;

    /// <summary>A trigger volume reports bodies that enter it (<see cref="ITriggerHandler"/>) and never pushes
    /// them. It adds no mass to its body.</summary>
    public bool isTrigger;

    /// <summary>Name of a <see cref="PhysicsMaterial"/> in the runtime's assets: "default" is always there, a game
    /// registers its own (<see cref="PhysicsMaterialLoader"/>); a missing name falls back to "default" with one
    /// warning.</summary>
    public string material = PhysicsMaterial.DefaultName;

    internal int Id;
    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;
    internal RigidBodyShape? RawShape;

    /// <summary>Shapes built for this collider before, kept while it is out of the world so that joining again
    /// (an object activated, a body rebuilt) reuses them instead of allocating new ones.</summary>
    internal RigidBodyShape? CachedRaw;
    internal TransformedShape? CachedWrapper;
    internal bool AppliedTrigger;
    internal Vector3 AppliedCenter;
    internal string? AppliedMaterialName;
    internal PhysicsMaterial? AppliedMaterial;

    /// <summary>The rigid body this collider moves with, or null for a static collider (or before it joins the
    /// world at the next step).</summary>
    public RigidBody? AttachedRigidBody => Body?.Component;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsInWorld => Body is not null;

    protected internal sealed override void OnEnable() => Runtime.Physics.ComponentToggled(SceneObject, enabled: true);

    protected internal sealed override void OnDisable() => Runtime.Physics.ComponentToggled(SceneObject, enabled: false);

    /// <summary>Builds the Jitter2 shape in the collider's own frame (centred, unrotated) for the object's scale.</summary>
    internal abstract RigidBodyShape CreateRawShape(Vector3 scale);

    /// <summary>Whether the size fields differ from what the current shape was built with.</summary>
    internal abstract bool SizeChanged();

    /// <summary>Resizes <see cref="RawShape"/> in place for the object's scale; records the applied size.</summary>
    internal abstract void ResizeRawShape(Vector3 scale);

    /// <summary>Smallest half-extent of the shape, metres (how far it may move per step before it can tunnel).</summary>
    internal abstract float MinHalfExtent(Vector3 scale);

    internal void RecordApplied()
    {
        AppliedTrigger = isTrigger;
        AppliedCenter = center;
    }

    private protected static float SafeLength(float v, float fallback) =>
        float.IsFinite(v) && v > MinimumSize ? v : (float.IsFinite(v) && v > 0 ? MinimumSize : fallback);

    /// <summary>Smallest accepted radius or edge, metres; smaller values are raised to it.</summary>
    internal const float MinimumSize = 1e-3f;
}
