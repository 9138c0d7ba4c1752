using R3;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;
using Turnfall.Game.Services;

namespace Turnfall.Game.Gameplay;

/// <summary>Turns taps into block turns: on a frame where the pointer went down it casts a ray from the scene
/// camera against layer 6 (50 units) and asks the nearest hit's block to turn.</summary>
public sealed class RotateBlocksController : Component
{
    public const int BlockLayerMask = 1 << 6;
    public const float RayLength = 50f;

    private IDisposable? _tapSubscription;

    public void Init()
    {
        _tapSubscription?.Dispose();
        _tapSubscription = ReactOnClick(this);
    }

    /// <summary>Starts the per-frame tap handler for the life of <paramref name="owner"/>.</summary>
    internal static IDisposable ReactOnClick(Component owner)
    {
        var camera = CameraController.Instance?.Camera;
        return Observable.EveryUpdate(owner.Clock.Frames).SubscribeOwned(owner, _ => HandleTap(owner.Runtime, camera));
    }

    private static void HandleTap(GameRuntime runtime, Camera? camera)
    {
        var input = runtime.Input;
        // A press on an interface element (a panel, a button, an ad) is the interface's, not the scene's; a paused game
        // (time scale 0) takes no taps: a turn started now would wait, frozen, for the resume.
        if (!input.PointerWentDown || camera == null || runtime.Ui.IsPointerOverElement || runtime.Clock.TimeScale <= 0) return;
        var ray = camera.ViewportPointToRay(input.PointerViewportPosition);
        if (!runtime.Physics.Raycast(ray.Origin, ray.Direction, RayLength, BlockLayerMask, out var hit)) return;
        var block = hit.Collider.SceneObject.GetComponent<Block>();
        block?.TryRotateBlock();
    }
}
