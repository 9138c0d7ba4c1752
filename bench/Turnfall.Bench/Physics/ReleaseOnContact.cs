using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;

namespace Turnfall.Bench.Physics;

/// <summary>Releases its kinematic ball when another body touches it, as a dormant ball does (the physics benches'
/// scenes share it).</summary>
internal sealed class ReleaseOnContact : Component, IContactHandler
{
    public int Releases;

    public void OnContactEnter(Collider other)
    {
        var rb = GetComponent<RigidBody>()!;
        if (!rb.isKinematic || other.AttachedRigidBody is null) return;
        rb.isKinematic = false;
        Releases++;
    }
}
