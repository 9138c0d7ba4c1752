using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Builds the Jitter2 shapes of a body from its colliders and keeps them in line with the collider fields: the
/// body's origin goes to the solid colliders' centre of mass (Jitter2 integrates rotation about the body origin),
/// each collider becomes one shape offset and turned into the owner's frame, and triggers add no mass. A lone
/// collider's new radius or size is applied in place; a changed centre, trigger flag or scale rebuilds the shapes.
/// A rebuild reuses each collider's shape objects (resized and moved in place) unless another body still holds
/// them, so bodies that leave and join again, or are rebuilt, allocate nothing here.
/// </summary>
internal sealed class BodyShapes
{
    private readonly World _world;
    private readonly ColliderLookup _lookup;
    private readonly BodySettings _settings;
    private readonly AllocationMeter _meter;
    private readonly List<(Vector3 Offset, Quaternion Rotation)> _poseScratch = new();
    private int _nextColliderId;

    public BodyShapes(World world, ColliderLookup lookup, BodySettings settings, AllocationMeter meter)
    {
        _world = world;
        _lookup = lookup;
        _settings = settings;
        _meter = meter;
    }

    /// <summary>Sizes the scratch tables for bodies of up to <paramref name="colliders"/> colliders.</summary>
    public void Reserve(int colliders) => _poseScratch.EnsureCapacity(colliders);

    /// <summary>(Re)builds the shapes of <paramref name="pb"/> from <paramref name="colliders"/>, keeping the Jitter2
    /// body (its id, velocity and place in the world), and applies every setting. <paramref name="step"/> is the
    /// current step: trigger pairs of a rebuilt body get one step of grace.</summary>
    public void Build(PhysicsBody pb, List<Collider> colliders, bool isNew, long step)
    {
        var owner = pb.Owner;
        var ot = owner.Transform;
        var jb = pb.Jitter;
        Vector3 objPos;
        Quaternion objRot;
        if (isNew || jb.Shapes.Count == 0)
        {
            objPos = ot.Position;
            objRot = ot.Rotation;
        }
        else pb.GetObjectPose(out objPos, out objRot);

        if (jb.Shapes.Count > 0)
        {
            Unmap(pb);
            long m = _meter.BeginJitter();
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
            _meter.EndJitter(m);
        }
        foreach (var c in pb.Colliders)
            if (!colliders.Contains(c)) Detach(c, pb);
        if (!ReferenceEquals(pb.Colliders, colliders))
        {
            pb.Colliders.Clear();
            pb.Colliders.AddRange(colliders);
        }

        var scale = Abs(ot.LossyScale);
        var invOwnerRot = Quaternion.Conjugate(ot.Rotation);
        var ownerPos = ot.Position;
        _poseScratch.Clear();
        Vector3 comSum = Vector3.Zero;
        float massSum = 0;
        pb.HasTrigger = false;
        pb.MinHalfExtent = float.MaxValue;
        foreach (var c in pb.Colliders)
        {
            if (c.Id == 0) c.Id = ++_nextColliderId;
            Vector3 cs, offset;
            Quaternion rot;
            if (ReferenceEquals(c.SceneObject, owner))
            {
                cs = scale;
                rot = Quaternion.Identity;
                offset = c.center * cs;
            }
            else
            {
                var ct = c.Transform;
                cs = Abs(ct.LossyScale);
                rot = Quaternion.Normalize(invOwnerRot * ct.Rotation);
                offset = Vector3.Transform(ct.Position - ownerPos, invOwnerRot) + Vector3.Transform(c.center * cs, rot);
            }
            var raw = RawShapeFor(c, cs);
            c.RecordApplied();
            _settings.ApplyMaterial(c);
            _poseScratch.Add((offset, rot));
            if (c.AppliedTrigger) pb.HasTrigger = true;
            else
            {
                raw.CalculateMassInertia(out _, out var localCom, out float unitMass);
                comSum += (offset + Vector3.Transform(localCom.ToNumerics(), rot)) * unitMass;
                massSum += unitMass;
                pb.MinHalfExtent = MathF.Min(pb.MinHalfExtent, c.MinHalfExtent(cs));
            }
        }
        pb.Com = massSum > 0 ? comSum / massSum : Vector3.Zero;
        pb.BuiltScale = scale;

        // Docs: set the pose before adding shapes so their proxies are not first piled at the origin.
        pb.Orientation = objRot;
        pb.Position = objPos + Vector3.Transform(pb.Com, objRot);
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            var c = pb.Colliders[i];
            var (offset, rot) = _poseScratch[i];
            var t = offset - pb.Com;
            RigidBodyShape shape = t.LengthSquared() < 1e-14f && rot == Quaternion.Identity
                ? c.RawShape!
                : PlacedShapeFor(c, t, rot);
            c.Shape = shape;
            c.Body = pb;
            _lookup.Map(shape, c);
            // One at a time: the list overload enumerates through an interface, which allocates.
            long m = _meter.BeginJitter();
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _meter.EndJitter(m);
        }

        jb.DeactivationThreshold = (angular: PhysicsWorld.SleepAngularThreshold, linear: PhysicsWorld.SleepLinearThreshold);
        jb.DeactivationTime = TimeSpan.FromSeconds(PhysicsWorld.SleepTime);
        BodySettings.UpdateBodyMaterial(pb);
        var kind = pb.Component is null ? BodyKind.Static : pb.Component.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        if (isNew || kind != pb.Kind)
        {
            var previous = isNew ? BodyKind.Static : pb.Kind;
            pb.Kind = kind;
            _settings.SetMotionType(pb, kind, previous);
        }
        _settings.ApplyMass(pb);
        _settings.Apply(pb, force: true);
        pb.SyncedVersion = ot.Version;
        pb.LastGoodPosition = pb.Position;
        pb.LastGoodOrientation = pb.Orientation;
        pb.WrittenPosition = objPos;
        pb.WrittenOrientation = objRot;
        pb.GraceUntilStep = step + 1;
        pb.SetAwake(true);
    }

    /// <summary>Applies collider field changes made since the last step (frame phase 3, before the step). Returns
    /// true when the shapes were rebuilt, so that trigger pairs of the old shapes can be forgotten.</summary>
    public bool Sync(PhysicsBody pb, long step)
    {
        bool rebuild = false, materialChanged = false;
        var colliders = pb.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!ReferenceEquals(c.material, c.AppliedMaterialName))
            {
                _settings.ApplyMaterial(c);
                materialChanged = true;
            }
            if (c.isTrigger != c.AppliedTrigger || c.center != c.AppliedCenter) rebuild = true;
            else if (c.SizeChanged())
            {
                if (colliders.Count == 1) ResizeInPlace(pb, c);
                else rebuild = true;
            }
        }
        if (rebuild) Build(pb, pb.Colliders, isNew: false, step);
        else if (materialChanged) BodySettings.UpdateBodyMaterial(pb);
        return rebuild;
    }

    /// <summary>Whether the owner's scale differs from the one the shapes were built for.</summary>
    public static bool ScaleChanged(PhysicsBody pb) => Abs(pb.Owner.Transform.LossyScale) != pb.BuiltScale;

    public void RebuildForScale(PhysicsBody pb, long step) => Build(pb, pb.Colliders, isNew: false, step);

    /// <summary>Forgets the shape-to-collider entries of the body's current shapes.</summary>
    public void Unmap(PhysicsBody pb)
    {
        foreach (var s in pb.Jitter.Shapes) _lookup.Unmap(s);
    }

    /// <summary>The collider's shape in its own frame for <paramref name="scale"/>: the one built before, resized,
    /// while no body holds it (alone or inside its offset wrapper), else a new one.</summary>
    private static RigidBodyShape RawShapeFor(Collider c, Vector3 scale)
    {
        if (c.CachedRaw is { RigidBody: null } cached && c.CachedWrapper is null or { RigidBody: null })
        {
            c.RawShape = cached;
            c.ResizeRawShape(scale);
            return cached;
        }
        var raw = c.CreateRawShape(scale);
        c.RawShape = raw;
        c.CachedRaw = raw;
        c.CachedWrapper = null;
        return raw;
    }

    /// <summary>The collider's raw shape offset by <paramref name="translation"/> and turned by
    /// <paramref name="rotation"/> in the body's frame, reusing the wrapper built before when it is free.</summary>
    private static RigidBodyShape PlacedShapeFor(Collider c, Vector3 translation, Quaternion rotation)
    {
        if (c.CachedWrapper is { RigidBody: null } wrapper && ReferenceEquals(wrapper.OriginalShape, c.RawShape))
        {
            wrapper.Translation = translation.ToJ();
            wrapper.Transformation = rotation.ToJMatrix();
            return wrapper;
        }
        var placed = new TransformedShape(c.RawShape!, translation.ToJ(), rotation.ToJMatrix());
        c.CachedWrapper = placed;
        return placed;
    }

    public static void Detach(Collider c, PhysicsBody pb)
    {
        if (!ReferenceEquals(c.Body, pb)) return;
        c.Body = null;
        c.Shape = null;
        c.RawShape = null;
    }

    private void ResizeInPlace(PhysicsBody pb, Collider c)
    {
        // Contacts and trigger pairs stay: the shape object and its id do not change.
        var scale = ReferenceEquals(c.SceneObject, pb.Owner) ? pb.BuiltScale : Abs(c.Transform.LossyScale);
        c.ResizeRawShape(scale);
        long m = _meter.BeginJitter();
        _world.DynamicTree.Update(c.Shape!);
        _meter.EndJitter(m);
        if (!c.AppliedTrigger) pb.MinHalfExtent = c.MinHalfExtent(scale);
        _settings.ApplyMass(pb);
        pb.SetAwake(true);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
