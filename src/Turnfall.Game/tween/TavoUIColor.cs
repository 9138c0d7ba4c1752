/*
 * Drives a graphic's colour from the tween's t, and also exposes that colour directly through
 * Color. Both paths write the same graphic, so the next update replaces a colour set by hand.
 */
using Turnfall.Engine;
using Turnfall.Engine.UI;

namespace Tavos;

/// <summary>Tweens an interface graphic's colour (clamped).</summary>
public sealed class TavoUIColor : Tavo
{
    public Graphic? target;
    public Color startColor;
    public Color endColor;

    public Graphic? Target => target;

    public Color StartColor { get => startColor; set => startColor = value; }

    public Color EndColor { get => endColor; set => endColor = value; }

    /// <summary>The graphic's colour, read and written directly.</summary>
    public Color Color
    {
        // White stands in when there is no target; a write is then dropped.
        get => target?.color ?? Color.White;
        set
        {
            if (target != null) target.color = value;
        }
    }

    protected override void UpdateInternal(float t)
    {
        if (target != null) target.color = TavoTargets.Clamped(startColor, endColor, t);
    }
}
