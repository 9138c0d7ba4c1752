namespace Turnfall.Engine.UI;

/// <summary>Interface pointer handler, called in frame phase 5 on an active, enabled component. The pointer moved onto this object's graphic or a child's. Events bubble
/// from the graphic hit to the nearest object with a component that handles them.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}
