using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>
/// Where the canvas sits in a window, and where the 3D view sits. Window pixels have their origin top-left with
/// y down; canvas units have their origin bottom-left with y up; viewport points are 0..1 across the 3D view from
/// its bottom-left corner.
/// <para><see cref="Expand"/> is the window's layout: the design canvas is scaled uniformly so that all of it fits,
/// and the canvas is then widened (or heightened) to the window's aspect, so that it covers the whole window —
/// stretched backdrops fill it, centred panels stay centred and corner-anchored pieces keep the window's corners.
/// The 3D view is the window above <see cref="BottomInset"/>. <see cref="Fit"/> letterboxes the design canvas
/// instead (nothing outside it is canvas).</para>
/// </summary>
public readonly record struct CanvasViewport(Vector2 WindowSize, Vector2 CanvasSize, float Scale, Vector2 Offset)
{
    /// <summary>Canvas units along the bottom of the window below the 3D view (a banner's strip).</summary>
    public float BottomInset { get; init; }

    /// <summary>The design canvas scaled to fit and centred, with bars where the window's aspect differs.</summary>
    public static CanvasViewport Fit(Vector2 windowSize, Vector2 canvasSize)
    {
        float scale = FitScale(windowSize, canvasSize);
        var drawn = canvasSize * scale;
        var offset = new Vector2(MathF.Floor((windowSize.X - drawn.X) / 2), MathF.Floor((windowSize.Y - drawn.Y) / 2));
        return new CanvasViewport(windowSize, canvasSize, scale, offset);
    }

    /// <summary>A canvas that covers the whole window: scaled like <see cref="Fit"/>, then as many canvas units wide
    /// and high as the window holds at that scale (so at least the design size, and exactly it in one direction).
    /// <paramref name="bottomInset"/> (canvas units) is clamped to half the canvas height.</summary>
    public static CanvasViewport Expand(Vector2 windowSize, Vector2 designSize, float bottomInset = 0)
    {
        float scale = FitScale(windowSize, designSize);
        var canvas = new Vector2(MathF.Max(windowSize.X, 1), MathF.Max(windowSize.Y, 1)) / scale;
        float inset = float.IsFinite(bottomInset) ? Math.Clamp(bottomInset, 0, canvas.Y * 0.5f) : 0;
        return new CanvasViewport(windowSize, canvas, scale, Vector2.Zero) { BottomInset = inset };
    }

    /// <summary>The mapping of a headless runtime, whose stand-in window is its canvas (scale 1): the runtime's
    /// canvas size and bottom inset as they are now.</summary>
    public static CanvasViewport Of(GameRuntime runtime) =>
        new(runtime.CanvasSize, runtime.CanvasSize, 1, Vector2.Zero) { BottomInset = runtime.ClampedBottomInset };

    /// <summary>The 3D view in window pixels (top-left origin): the full width, from the top of the window down to the
    /// bottom inset, in whole pixels.</summary>
    public Rect ViewRect
    {
        get
        {
            float h = MathF.Round(WindowSize.Y - BottomInset * Scale);
            return new Rect(0, 0, MathF.Max(WindowSize.X, 1), MathF.Max(h, 1));
        }
    }

    /// <summary>Width / height of the 3D view.</summary>
    public float ViewAspect
    {
        get
        {
            var r = ViewRect;
            return r.Width / r.Height;
        }
    }

    /// <summary>Window pixel (top-left origin) to canvas units (bottom-left origin).</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        var local = (window - Offset) / Scale;
        return new Vector2(local.X, CanvasSize.Y - local.Y);
    }

    /// <summary>Canvas units (bottom-left origin) to window pixels (top-left origin).</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) =>
        Offset + new Vector2(canvas.X, CanvasSize.Y - canvas.Y) * Scale;

    /// <summary>Window pixel to a viewport point of the 3D view (0..1 inside it, bottom-left origin; outside the
    /// view, for instance over the bottom inset, the point lies outside 0..1).</summary>
    public Vector2 WindowToViewport(Vector2 window)
    {
        var r = ViewRect;
        return new Vector2((window.X - r.X) / r.Width, 1f - (window.Y - r.Y) / r.Height);
    }

    public Vector2 ViewportToWindow(Vector2 viewport)
    {
        var r = ViewRect;
        return new Vector2(r.X + viewport.X * r.Width, r.Y + (1f - viewport.Y) * r.Height);
    }

    private static float FitScale(Vector2 windowSize, Vector2 canvasSize)
    {
        float scale = MathF.Min(windowSize.X / canvasSize.X, windowSize.Y / canvasSize.Y);
        return !float.IsFinite(scale) || scale <= 0 ? 1 : scale;
    }
}
