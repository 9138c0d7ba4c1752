using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Game.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// A block the player turns: a tap turns it by <see cref="rotateAngle"/> degrees about its own depth (z) axis
/// with a tween of its world rotation; while it turns it cannot be tapped again. Every start of a turn is
/// announced on <see cref="OnRotateBlock"/>, whose handlers run in the order they subscribed.
/// </summary>
public sealed class Block : Component
{
    public static event Action<Block, float>? OnRotateBlock;

    public bool isStatic;

    /// <summary>Degrees of one turn; positive turns local x towards local y.</summary>
    public float rotateAngle = 90f;

    /// <summary>Seconds of one turn.</summary>
    public float rotateDuration;

    public bool CanRotate { get; set; } = true;

    public void TryRotateBlock()
    {
        if (isStatic || !CanRotate) return;
        CanRotate = false;
        var start = Transform.Rotation;
        var target = Quaternion.Normalize(start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotateAngle * MathUtil.Deg2Rad));
        GameTweens.Rotation(Transform, target, rotateDuration, Transform, () => CanRotate = true);
        OnRotateBlock?.Invoke(this, rotateDuration);
    }

    /// <summary>Number of handlers on the class-level event (for leak checks).</summary>
    internal static int HandlerCount => OnRotateBlock?.GetInvocationList().Length ?? 0;

    /// <summary>The objects whose handlers are on the class-level event, in the order they are called.</summary>
    internal static IReadOnlyList<object?> HandlerTargets =>
        OnRotateBlock?.GetInvocationList().Select(d => d.Target).ToArray() ?? Array.Empty<object?>();

    internal static void ResetEvents() => OnRotateBlock = null;
}
