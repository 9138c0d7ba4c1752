namespace Turnfall.Engine.Physics;

/// <summary>
/// Implemented by a component that wants to hear when a body enters a trigger volume. Called once per entry of a
/// body into a trigger collider (leaving and coming back counts again; a body that sleeps inside and wakes does not
/// enter again), after the fixed step that found it (frame phase 3, main thread), in a stable order (by trigger
/// collider id, then body id). Both sides hear it: the trigger's components get the entering body's collider, the
/// body's components get the trigger collider. Static triggers do not see kinematic bodies.
/// </summary>
public interface ITriggerHandler
{
    /// <param name="other">The other side: the entering body's collider, or the trigger that was entered.</param>
    void OnTriggerEnter(Collider other);
}
