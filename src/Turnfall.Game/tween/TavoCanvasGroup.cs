/*
 * Maps the tween's t to a canvas group's alpha through the clamped interpolation; without a
 * target, an update does nothing.
 */
using Turnfall.Engine.UI;

namespace Tavos;

/// <summary>Tweens a canvas group's alpha (clamped).</summary>
public sealed class TavoCanvasGroup : Tavo
{
    public CanvasGroup? target;
    public float startAlpha;
    public float endAlpha = 1f;

    public CanvasGroup? Target => target;

    public float StartAlpha { get => startAlpha; set => startAlpha = value; }

    public float EndAlpha { get => endAlpha; set => endAlpha = value; }

    protected override void UpdateInternal(float t)
    {
        // From 0.2 to 1, t 0.5 writes 0.6 and t 1.5 writes 1.
        if (target != null) target.alpha = TavoTargets.Clamped(startAlpha, endAlpha, t);
    }
}
