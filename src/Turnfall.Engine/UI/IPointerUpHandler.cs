namespace Turnfall.Engine.UI;

/// <summary>Interface pointer handler, called in frame phase 5 on an active, enabled component. The pointer went up after a press that began on this object's graphic or a child's (wherever the pointer is now). Events bubble
/// from the graphic hit to the nearest object with a component that handles them.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
