using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>
/// A clickable interface element. A click (pointer down and up on this object or its children) calls the
/// <see cref="onClick"/> listeners while the button is interactable (its own flag and every canvas group above
/// it). With <see cref="ButtonTransition.ColorTint"/> the target graphic is drawn multiplied by the colour of the
/// current state: normal, highlighted (pointer over it), pressed (held on it), disabled. The tint never writes the
/// graphic's own colour, so colour tweens and the tint combine.
/// </summary>
public class Button : Component, IPointerClickHandler
{
    public bool interactable = true;

    /// <summary>The graphic the state tint applies to; defaults to the graphic on the same object.</summary>
    public Graphic? targetGraphic;

    public ButtonTransition transition = ButtonTransition.ColorTint;

    public Color normalColor = Color.White;

    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);

    /// <summary>Multiplier while held: darkens the graphic a little.</summary>
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);

    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.55f);

    /// <summary>Listeners of the button's click, called in frame phase 5.</summary>
    public UiEvent onClick = new();

    private Graphic? _tinted;

    /// <summary>True when the button's own flag is set and no enabled canvas group above it turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled) continue;
            if (!group.interactable) return false;
            if (group.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Held: a press began on this button and the pointer is still over it.</summary>
    public bool IsPressed => IsActiveAndEnabled && Runtime.Ui.IsPressing(SceneObject) && Runtime.Ui.IsHovering(SceneObject);

    /// <summary>The pointer is over this button (or one of its children).</summary>
    public bool IsHighlighted => IsActiveAndEnabled && Runtime.Ui.IsHovering(SceneObject);

    /// <summary>The multiplier the target graphic is drawn with now.</summary>
    public Color CurrentTint
    {
        get
        {
            if (transition == ButtonTransition.None) return Color.White;
            if (!IsInteractable()) return disabledColor;
            if (IsPressed) return pressedColor;
            if (IsHighlighted) return highlightedColor;
            return normalColor;
        }
    }

    /// <summary>Calls the click listeners, as a click does (only while interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke(ex => Runtime.ReportError($"a click listener of button '{SceneObject.Path}'", ex));
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Press();

    protected internal override void OnEnable() => AttachTint();

    // Code that adds the button before its graphic gets the tint from the first frame on.
    protected internal override void OnFirstFrame()
    {
        if (_tinted is null) AttachTint();
    }

    private void AttachTint()
    {
        targetGraphic ??= GetComponent<Graphic>();
        _tinted = targetGraphic;
        if (_tinted is not null) _tinted.TintSource = this;
    }

    protected internal override void OnDisable()
    {
        if (_tinted is not null && _tinted.TintSource == this) _tinted.TintSource = null;
        _tinted = null;
    }
}
