using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>Draws the 3D scene of a runtime into the whole window. Placeholder until the 3D drawing lands.</summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Called once after the window exists.</summary>
    public void Load() { }

    /// <summary>Draws the main camera's view; called between BeginDrawing and the interface pass.</summary>
    public void Draw(GameRuntime runtime, CanvasViewport viewport) { _ = runtime; _ = viewport; }

    public void Dispose() { }
}
