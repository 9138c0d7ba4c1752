using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>
/// Settings for everything on its object and below: <see cref="alpha"/> multiplies the drawn alpha (nested groups
/// multiply), <see cref="interactable"/> false makes the buttons below non-interactable, <see cref="blocksRaycasts"/>
/// false lets the pointer pass through the graphics below. A disabled group has no effect.
/// </summary>
public class CanvasGroup : Component
{
    public float alpha = 1f;

    public bool interactable = true;

    public bool blocksRaycasts = true;

    /// <summary>Stop here: groups above this one do not apply to what is below it.</summary>
    public bool ignoreParentGroups;

    /// <summary><see cref="alpha"/> clamped to 0..1 (not a number counts as 1), as drawing uses it.</summary>
    public float ClampedAlpha => float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
}
