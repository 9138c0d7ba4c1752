using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>Draws the interface canvas of a runtime over the 3D view. Placeholder until the interface drawing lands.</summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Called once after the window exists (fonts, sprite textures).</summary>
    public void Load(string assetsRoot) { _ = assetsRoot; }

    /// <summary>Draws every canvas in hierarchy order, letterboxed by <paramref name="viewport"/>.</summary>
    public void Draw(GameRuntime runtime, CanvasViewport viewport) { _ = runtime; _ = viewport; }

    public void Dispose() { }
}
