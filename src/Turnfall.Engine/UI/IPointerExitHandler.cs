namespace Turnfall.Engine.UI;

/// <summary>
/// The pointer left this object's graphic and its children's.
/// Called in frame phase 5 on active, enabled components; the event bubbles from the graphic hit to the nearest
/// object that has a handler for it (see <see cref="UiEventSystem"/>).
/// </summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}
