namespace Turnfall.Engine.UI;

/// <summary>
/// The pointer went up after a press that began on this object's graphic or a child's, wherever the pointer is now.
/// Called in frame phase 5 on active, enabled components; the event bubbles from the graphic hit to the nearest
/// object that has a handler for it (see <see cref="UiEventSystem"/>).
/// </summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
