namespace Turnfall.Engine.UI;

/// <summary>Interface pointer handler, called in frame phase 5 on an active, enabled component. The pointer left this object's graphic and its children's. Events bubble
/// from the graphic hit to the nearest object with a component that handles them.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}
