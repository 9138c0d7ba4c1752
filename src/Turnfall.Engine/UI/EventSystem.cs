using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>
/// Switch for interface pointer input: while no active, enabled event system exists, no interface element gets
/// pointer events (switching its object off is how the interface input lock works).
/// </summary>
public class EventSystem : Component
{
    protected internal override void OnEnable() => Runtime.Ui.RegisterEventSystem(this);

    protected internal override void OnDisable() => Runtime.Ui.UnregisterEventSystem(this);
}
