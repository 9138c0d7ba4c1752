using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>
/// Draws a <see cref="Sprite"/> (or a plain rectangle when there is none) over its rect in <see cref="Graphic.color"/>.
/// A sprite with borders is nine-sliced so panels and pills stretch without distorting their corners.
/// </summary>
public class Image : Graphic, IFillHolder
{
    /// <summary>The sprite shown; null draws a plain rectangle.</summary>
    public Sprite? sprite;

    public ImageType imageType = ImageType.Simple;

    /// <summary>Shown fraction 0..1 when <see cref="imageType"/> is <see cref="ImageType.Filled"/>.</summary>
    public float fillAmount = 1f;

    public FillOrigin fillOrigin = FillOrigin.Left;

    /// <summary>Keep the sprite's aspect ratio: draw the largest rect of that aspect inside the rect, placed by the pivot.</summary>
    public bool preserveAspect;

    /// <summary>Scales the nine-slice borders (corner size) relative to the sprite's native borders.</summary>
    public float cornerScale = 1f;

    /// <summary><see cref="fillAmount"/> clamped to 0..1 (not a number counts as 0).</summary>
    public float ClampedFill => float.IsFinite(fillAmount) ? Math.Clamp(fillAmount, 0f, 1f) : 0f;

    // Explicit, so that the designer field "fillAmount" has no public twin differing only in case. Tweens write
    // through here; the value is clamped to 0..1.
    float IFillHolder.FillAmount
    {
        get => ClampedFill;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Sizes the rect to the sprite's native size (canvas units); does nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (sprite is null || RectTransform is not { } rt) return;
        rt.SetSize(sprite.NativeSize);
    }

    /// <summary>The rect the sprite covers, in canvas units: the drawn rect, narrowed to the sprite's aspect when
    /// <see cref="preserveAspect"/> is set. Called by the drawing backend each frame.</summary>
    public Rect DrawRect
    {
        get
        {
            if (RectTransform is not { } rt) return default;
            var r = rt.CanvasRect;
            if (!preserveAspect || sprite is null) return r;
            float aspect = sprite.NativeSize.X / sprite.NativeSize.Y;
            var size = r.Width / r.Height > aspect ? new Vector2(r.Height * aspect, r.Height) : new Vector2(r.Width, r.Width / aspect);
            var pivot = rt.Pivot;
            return new Rect(r.X + (r.Width - size.X) * pivot.X, r.Y + (r.Height - size.Y) * pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>The horizontal part of <see cref="DrawRect"/> that is shown, as fractions (start, end) of its width:
    /// (0, 1) for a simple image, (0, f) filled from the left, (1 − f, 1) filled from the right.</summary>
    public (float Start, float End) VisibleSpan
    {
        get
        {
            if (imageType != ImageType.Filled) return (0f, 1f);
            float f = ClampedFill;
            return fillOrigin == FillOrigin.Left ? (0f, f) : (1f - f, 1f);
        }
    }
}
