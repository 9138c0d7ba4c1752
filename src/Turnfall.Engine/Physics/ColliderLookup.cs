using System.Diagnostics.CodeAnalysis;
using Jitter2.Collision.Shapes;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Which collider each Jitter2 shape in the world stands for, by shape (narrow phase, ray casts) and by shape id
/// (contact callbacks carry only ids). A body's shapes are mapped when they are built and unmapped when they are
/// cleared, so a lookup never finds a collider that has left the world.
/// </summary>
internal sealed class ColliderLookup
{
    private readonly Dictionary<RigidBodyShape, Collider> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> _byShapeId = new();

    public void Map(RigidBodyShape shape, Collider collider)
    {
        _byShape[shape] = collider;
        _byShapeId[shape.ShapeId] = collider;
    }

    public void Unmap(RigidBodyShape shape)
    {
        _byShape.Remove(shape);
        _byShapeId.Remove(shape.ShapeId);
    }

    public bool TryGet(RigidBodyShape shape, [MaybeNullWhen(false)] out Collider collider) => _byShape.TryGetValue(shape, out collider);

    public bool TryGet(ulong shapeId, [MaybeNullWhen(false)] out Collider collider) => _byShapeId.TryGetValue(shapeId, out collider);

    public bool Contains(ulong shapeId) => _byShapeId.ContainsKey(shapeId);

    /// <summary>Sizes the tables for <paramref name="shapes"/> shapes.</summary>
    public void Reserve(int shapes)
    {
        _byShape.EnsureCapacity(shapes);
        _byShapeId.EnsureCapacity(shapes);
    }
}
