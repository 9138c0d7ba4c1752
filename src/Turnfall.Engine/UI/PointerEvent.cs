using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>What a pointer handler is told: where the pointer is and which objects the event concerns.</summary>
public sealed class PointerEvent
{
    internal PointerEvent(Vector2 canvasPosition, Vector2 windowPosition, SceneObject? target, SceneObject? pressTarget)
    {
        CanvasPosition = canvasPosition;
        WindowPosition = windowPosition;
        Target = target;
        PressTarget = pressTarget;
    }

    /// <summary>Pointer position in canvas units (origin bottom-left, y up).</summary>
    public Vector2 CanvasPosition { get; }

    /// <summary>Pointer position in window pixels (origin top-left).</summary>
    public Vector2 WindowPosition { get; }

    /// <summary>The object of the top-most graphic under the pointer (may be a child of the handler's object), or null.</summary>
    public SceneObject? Target { get; }

    /// <summary>The object of the graphic the current press began on, or null.</summary>
    public SceneObject? PressTarget { get; }
}
