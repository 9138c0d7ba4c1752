using System.Numerics;
using Jitter2.Collision.Shapes;
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Physics;

/// <summary>A sphere of <see cref="radius"/> metres around <see cref="center"/>. The largest axis of the object's
/// scale scales the radius. The radius may change at run time (a cup grows the balls it accepts); a resting ball
/// keeps its contacts when it does.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in metres, before the object's scale.</summary>
    [DesignerRange(0, 1e3, MinExclusive = true)]
    public float radius = 0.5f;

    private float _appliedRadius;

    /// <summary>The radius in world metres as the physics world uses it (object scale applied).</summary>
    public float WorldRadius => SafeLength(radius, 0.5f) * MaxAbs(Transform.LossyScale);

    internal override RigidBodyShape CreateRawShape(Vector3 scale)
    {
        _appliedRadius = radius;
        return new SphereShape(SafeLength(radius, 0.5f) * MaxAbs(scale));
    }

    internal override bool SizeChanged() => radius != _appliedRadius;

    internal override void ResizeRawShape(Vector3 scale)
    {
        _appliedRadius = radius;
        ((SphereShape)RawShape!).Radius = SafeLength(radius, 0.5f) * MaxAbs(scale);
    }

    internal override float MinHalfExtent(Vector3 scale) => SafeLength(radius, 0.5f) * MaxAbs(scale);

    private static float MaxAbs(Vector3 s) =>
        MathF.Max(MinimumSize, MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));
}
