namespace Turnfall.Engine.UI;

/// <summary>
/// The pointer moved onto this object's graphic or a child's.
/// Called in frame phase 5 on active, enabled components; the event bubbles from the graphic hit to the nearest
/// object that has a handler for it (see <see cref="UiEventSystem"/>).
/// </summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}
