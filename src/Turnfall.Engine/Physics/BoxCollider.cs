using System.Numerics;
using Jitter2.Collision.Shapes;
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Physics;

/// <summary>A box of full edge lengths <see cref="size"/> (metres, before the object's scale) around
/// <see cref="center"/>, aligned with the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in metres along the object's local X, Y and Z.</summary>
    [DesignerRange(0, 1e3, MinExclusive = true)]
    public Vector3 size = Vector3.One;

    private Vector3 _appliedSize;

    internal override RigidBodyShape CreateRawShape(Vector3 scale)
    {
        _appliedSize = size;
        return new BoxShape(Scaled(scale).ToJ());
    }

    internal override bool SizeChanged() => size != _appliedSize;

    internal override void ResizeRawShape(Vector3 scale)
    {
        _appliedSize = size;
        ((BoxShape)RawShape!).Size = Scaled(scale).ToJ();
    }

    internal override float MinHalfExtent(Vector3 scale)
    {
        var s = Scaled(scale);
        return 0.5f * MathF.Min(s.X, MathF.Min(s.Y, s.Z));
    }

    private Vector3 Scaled(Vector3 scale) => new(
        MathF.Max(MinimumSize, SafeLength(size.X, 1f) * MathF.Abs(scale.X)),
        MathF.Max(MinimumSize, SafeLength(size.Y, 1f) * MathF.Abs(scale.Y)),
        MathF.Max(MinimumSize, SafeLength(size.Z, 1f) * MathF.Abs(scale.Z)));
}
