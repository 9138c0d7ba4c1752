namespace Turnfall.Engine.UI;

/// <summary>
/// The pointer went down and then up on the same click handler object.
/// Called in frame phase 5 on active, enabled components; the event bubbles from the graphic hit to the nearest
/// object that has a handler for it (see <see cref="UiEventSystem"/>).
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
