namespace Turnfall.Engine.Physics;

/// <summary>
/// Implemented by a component that wants pointer events on its object's collider (a 3D push button). When the
/// pointer goes down, a ray from the main camera through the pointer (all layers, triggers ignored) picks the
/// nearest collider; the components on its object (and on its rigid body's object) get <see cref="OnColliderPointerDown"/>,
/// then <see cref="OnColliderPointerHeld"/> every frame while the pointer stays down (from the same frame on,
/// wherever the pointer moves), and <see cref="OnColliderPointerUp"/> when it is released, wherever that is.
/// Called in frame phase 5, after the interface's pointer events. Every method is optional.
/// </summary>
public interface IColliderPointerHandler
{
    void OnColliderPointerDown(RaycastHit hit) { }

    void OnColliderPointerHeld() { }

    void OnColliderPointerUp() { }
}
