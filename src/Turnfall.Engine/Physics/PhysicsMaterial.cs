using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Surface properties shared by colliders, looked up by name in the runtime's assets (a collider's
/// <see cref="Collider.material"/> field). When two bodies touch, the larger friction and the larger bounciness of
/// the two win. A body made of several colliders uses the largest values among its solid colliders.
/// </summary>
public sealed class PhysicsMaterial
{
    /// <summary>Name of the material used when a collider names none, or names one that does not exist.</summary>
    public const string DefaultName = "default";

    /// <summary>Coulomb friction coefficient, 0 or more (0.3 lets a ball roll without sliding).</summary>
    [DesignerRange(0, 1e3)]
    public float friction = 0.3f;

    /// <summary>Restitution, 0 (no bounce) to 1 (elastic).</summary>
    [DesignerRange(0, 1)]
    public float bounciness;

    public PhysicsMaterial() { }

    public PhysicsMaterial(float friction, float bounciness)
    {
        this.friction = friction;
        this.bounciness = bounciness;
    }

    internal float SafeFriction => float.IsFinite(friction) ? MathF.Max(0f, friction) : 0f;

    internal float SafeBounciness => float.IsFinite(bounciness) ? Math.Clamp(bounciness, 0f, 1f) : 0f;
}
