using Turnfall.Engine.Rendering;
using Turnfall.Game.App;

namespace Turnfall.Game.Services;

/// <summary>The scene camera other parts cast pointer rays from, place interface over scene points with, and
/// move at level start and win.</summary>
public sealed class CameraController : Singleton<CameraController>
{
    public Camera? camera;

    public Camera? Camera => camera;
}
