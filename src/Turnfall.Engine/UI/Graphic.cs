using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>
/// Base of everything the interface draws (images, texts). Needs a rect transform on its object and a
/// <see cref="Canvas"/> on it or above it; otherwise it is neither drawn nor hit. Drawn in hierarchy order
/// (parents before children, siblings in order), so later graphics cover earlier ones and win pointer hits.
/// </summary>
public abstract class Graphic : Component, IColorHolder
{
    /// <summary>Colour the graphic is drawn with (multiplies the sprite or the text).</summary>
    public Color color = Color.White;

    /// <summary>Whether the pointer can hit this graphic (a hit blocks everything drawn before it).</summary>
    public bool raycastTarget = true;

    internal Button? TintSource;

    // Explicit, so that the designer field "color" has no public twin differing only in case.
    Color IColorHolder.Color
    {
        get => color;
        set => color = value;
    }

    public RectTransform? RectTransform => SceneObject.RectTransform;

    /// <summary>The nearest canvas on this object or above it, or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Product of the alphas of the enabled canvas groups on this object and above it, up to and including
    /// the first one that ignores its parents.</summary>
    public float GroupAlpha
    {
        get
        {
            float alpha = 1f;
            for (var o = SceneObject; o is not null; o = o.Parent)
            {
                var group = o.GetComponent<CanvasGroup>();
                if (group is null || !group.Enabled) continue;
                alpha *= group.ClampedAlpha;
                if (group.ignoreParentGroups) break;
            }
            return alpha;
        }
    }

    /// <summary>The colour actually drawn this frame: <see cref="color"/> times a button's state tint, with the
    /// canvas groups' alpha multiplied in.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color;
            if (TintSource is { } button && EngineObject.IsAlive(button)) c *= button.CurrentTint;
            return c with { A = c.A * GroupAlpha };
        }
    }

    /// <summary>True when the pointer can hit this graphic now: active, enabled, a raycast target, not invisible
    /// (its colour's alpha times the canvas groups' is above 0), and no canvas group above it turns raycasts off.
    /// Hidden and fully faded elements take no clicks and do not shield the scene.</summary>
    public bool IsHittable
    {
        get
        {
            if (!raycastTarget || !IsActiveAndEnabled || RectTransform is null || !(color.A > 0)) return false;
            float alpha = 1f;
            for (var o = SceneObject; o is not null; o = o.Parent)
            {
                var group = o.GetComponent<CanvasGroup>();
                if (group is null || !group.Enabled) continue;
                if (!group.blocksRaycasts) return false;
                alpha *= group.ClampedAlpha;
                if (group.ignoreParentGroups) break;
            }
            return alpha > 0;
        }
    }

    /// <summary>Whether a canvas point (canvas units, origin bottom-left) lies on this graphic's drawn rect. A rect
    /// of no area (scaled to zero) contains nothing. Rotation is not taken into account.</summary>
    public virtual bool Contains(System.Numerics.Vector2 canvasPoint) =>
        RectTransform is { } rt && rt.CanvasRect is { Width: > 0, Height: > 0 } r && r.Contains(canvasPoint);
}
