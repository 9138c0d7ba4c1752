using System.Numerics;

namespace Turnfall.Engine.UI;

/// <summary>
/// Where the design canvas sits in a window: scaled uniformly to fit (matching width or height, whichever keeps
/// all of it visible) and centred. Window pixels have their origin top-left with y down; canvas units have
/// their origin bottom-left with y up.
/// </summary>
public readonly record struct CanvasViewport(Vector2 WindowSize, Vector2 CanvasSize, float Scale, Vector2 Offset)
{
    public static CanvasViewport Fit(Vector2 windowSize, Vector2 canvasSize)
    {
        float scale = MathF.Min(windowSize.X / canvasSize.X, windowSize.Y / canvasSize.Y);
        if (!float.IsFinite(scale) || scale <= 0) scale = 1;
        var drawn = canvasSize * scale;
        var offset = new Vector2(MathF.Floor((windowSize.X - drawn.X) / 2), MathF.Floor((windowSize.Y - drawn.Y) / 2));
        return new CanvasViewport(windowSize, canvasSize, scale, offset);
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

    /// <summary>Window pixel to a viewport point of the full-window 3D view (0..1, bottom-left origin).</summary>
    public Vector2 WindowToViewport(Vector2 window) =>
        new(window.X / WindowSize.X, 1f - window.Y / WindowSize.Y);

    public Vector2 ViewportToWindow(Vector2 viewport) =>
        new(viewport.X * WindowSize.X, (1f - viewport.Y) * WindowSize.Y);
}
