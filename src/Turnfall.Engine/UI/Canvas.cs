using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>
/// Root of an interface tree: the graphics on its object and below are drawn over the 3D view and receive
/// pointer events. Canvases draw by <see cref="sortOrder"/> (lower first), equal orders in hierarchy order; within
/// a canvas, graphics draw in hierarchy order. A canvas below another canvas is part of that one (its own sort
/// order is not used). A top-level canvas's rect is stretched over the whole canvas when it is created; with
/// <see cref="avoidBottomInset"/> it stops at the runtime's <see cref="GameRuntime.BottomInset"/> instead.
/// <para>Keep to one top-level canvas where drawing order allows: several make every frame sort them. An overlay
/// that must cover the whole window can instead be a nested canvas with <see cref="coverWindow"/>, drawn where its
/// place in its parent canvas puts it (last child: above everything else).</para>
/// </summary>
public class Canvas : Component
{
    public int sortOrder;

    private bool _avoidBottomInset;
    private bool _coverWindow;

#pragma warning disable IDE1006 // designer fields keep their data names; these are properties so layout hears changes
    /// <summary>A top-level canvas that keeps clear of the strip along the bottom of the window
    /// (<see cref="GameRuntime.BottomInset"/>, a banner's place): its rect, and everything laid out in it, covers the
    /// window above the strip, following the inset as it changes.</summary>
    public bool avoidBottomInset
    {
        get => _avoidBottomInset;
        set
        {
            _avoidBottomInset = value;
            ApplyLayout();
        }
    }

    /// <summary>A canvas (usually nested in another) laid out over the whole window, whatever its parent's rect and
    /// the bottom inset; its rect is stretched over it when it is created.</summary>
    public bool coverWindow
    {
        get => _coverWindow;
        set
        {
            _coverWindow = value;
            ApplyLayout();
        }
    }
#pragma warning restore IDE1006

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    protected internal override void OnCreate()
    {
        ApplyLayout();
        if ((IsRootCanvas || _coverWindow) && SceneObject.RectTransform is { } rt) rt.Stretch();
    }

    protected internal override void OnEnable() => Runtime.Ui.RegisterCanvas(this);

    protected internal override void OnDisable() => Runtime.Ui.UnregisterCanvas(this);

    // Layout reads the flags on every rect access, so they live on the rect transform itself.
    private void ApplyLayout()
    {
        if (SceneObject?.RectTransform is not { } rt) return;
        rt.AvoidsBottomInset = _avoidBottomInset;
        rt.CoversWindow = _coverWindow;
    }
}
