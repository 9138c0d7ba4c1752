namespace Turnfall.Engine.Physics;

/// <summary>
/// Implemented by a component that wants to hear when its object's collider starts touching another collider.
/// Called once per new touching pair, after the fixed step that found it (frame phase 3, main thread), on the
/// components of both sides, in a stable order (by collider ids). Components on the collider's object and, for a
/// compound body, on the rigid body's object receive it. Handlers may destroy or deactivate objects, change
/// bodies and cast rays; destroyed or disabled components are not called.
/// </summary>
public interface IContactHandler
{
    /// <param name="other">The collider of the other side.</param>
    void OnContactEnter(Collider other);
}
