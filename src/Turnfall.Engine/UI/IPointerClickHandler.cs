namespace Turnfall.Engine.UI;

/// <summary>Interface pointer handler, called in frame phase 5 on an active, enabled component. The pointer went down and then up on the same handler object. Events bubble
/// from the graphic hit to the nearest object with a component that handles them.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
