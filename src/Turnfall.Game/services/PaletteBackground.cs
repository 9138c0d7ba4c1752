using Turnfall.Engine;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Game.Services;

/// <summary>Tints the scene camera's background gradient from a palette material (light at the top, a little
/// deeper at the bottom), so that every level's sky follows its palette. Follows the material's colour changes.</summary>
public sealed class PaletteBackground : Component
{
    public Camera? camera;

    /// <summary>The palette material whose colour tints the sky.</summary>
    public Material? material;

    /// <summary>How far towards white the top and the bottom of the gradient are lifted (0 = the material's
    /// colour, 1 = white).</summary>
    public float topLift = 0.88f;
    public float bottomLift = 0.62f;

    private int _seenVersion = -1;

    protected override void OnUpdate()
    {
        if (camera == null || material is null || material.Version == _seenVersion) return;
        _seenVersion = material.Version;
        var c = material.Color;
        camera.gradientTop = Color.Lerp(c, Color.White, topLift).WithAlpha(1);
        camera.gradientBottom = Color.Lerp(c, Color.White, bottomLift).WithAlpha(1);
    }
}
