using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>
/// Root of an interface tree: the graphics on its object and below are drawn over the 3D view and receive
/// pointer events. Canvases draw by <see cref="sortOrder"/> (lower first), equal orders in hierarchy order; within
/// a canvas, graphics draw in hierarchy order. A canvas below another canvas is part of that one (its own sort
/// order is not used). A top-level canvas's rect is stretched over the whole canvas when it is created; with
/// <see cref="avoidBottomInset"/> it stops at the runtime's <see cref="GameRuntime.BottomInset"/> instead.
/// </summary>
public class Canvas : Component
{
    public int sortOrder;

    /// <summary>A top-level canvas that keeps clear of the strip along the bottom of the window
    /// (<see cref="GameRuntime.BottomInset"/>, a banner's place): its rect, and everything laid out in it, covers the
    /// window above the strip. Read live by layout, so the canvas follows the inset as it changes.</summary>
    public bool avoidBottomInset;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    protected internal override void OnCreate()
    {
        if (IsRootCanvas && SceneObject.RectTransform is { } rt) rt.Stretch();
    }

    protected internal override void OnEnable() => Runtime.Ui.RegisterCanvas(this);

    protected internal override void OnDisable() => Runtime.Ui.UnregisterCanvas(this);
}
