using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;

namespace Turnfall.Game.Gameplay;

/// <summary>Turns taps into block turns. It listens to the engine's scene presses (frame phase 5, after the
/// interface, so a press on any interface element never reaches it): the press's ray from the main camera is cast
/// against layer 6 only (50 units, trigger tap areas included) and the nearest hit's block is asked to turn. A
/// block's tap area covers the balls resting on it, so tapping those balls turns their block.</summary>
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

    /// <summary>Starts the tap handler for the life of <paramref name="owner"/>.</summary>
    internal static IDisposable ReactOnClick(Component owner) =>
        owner.Runtime.Physics.PressListeners.Add(BlockLayerMask, RayLength, includeTriggers: true, OnHit).AddTo(owner);

    /// <summary>The block a hit on the block layer belongs to (a tap area sits on the block's own object).</summary>
    internal static Block? BlockOf(Collider collider) =>
        collider.SceneObject.GetComponent<Block>() ?? collider.SceneObject.GetComponentInParent<Block>();

    private static void OnHit(RaycastHit hit)
    {
        var block = BlockOf(hit.Collider);
        // A paused game (time scale 0) takes no taps: a turn started now would wait, frozen, for the resume.
        if (block is null || block.Runtime.Clock.TimeScale <= 0) return;
        block.TryRotateBlock();
    }
}
