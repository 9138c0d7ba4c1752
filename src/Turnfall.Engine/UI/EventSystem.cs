using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>
/// Switch for interface pointer input: while no active, enabled event system exists, no interface element gets
/// pointer events (switching its object off is how the interface input lock works).
/// <para>An event system with a <see cref="scope"/> switches input on only for the interface at or below that
/// object, and only while no event system without a scope is active: a modal panel (a pause panel) carries one so
/// that it stays usable while the interface input lock holds everything else.</para>
/// </summary>
public class EventSystem : Component
{
    /// <summary>The only part of the interface this event system serves; null serves all of it (designer data).</summary>
    public SceneObject? scope;

    protected internal override void OnEnable() => Runtime.Ui.RegisterEventSystem(this);

    protected internal override void OnDisable() => Runtime.Ui.UnregisterEventSystem(this);
}
