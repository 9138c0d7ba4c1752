using System.Numerics;

namespace Turnfall.Engine.Physics;

/// <summary>The nearest hit of a ray cast: the collider, the world point, the surface normal (unit, pointing out
/// of the collider) and the distance from the ray's origin in metres.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body the hit collider moves with, or null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
