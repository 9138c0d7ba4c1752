using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Game.App;
using Turnfall.Game.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// A block the player turns: a tap turns it by <see cref="rotateAngle"/> degrees about its own depth (z) axis
/// with a tween of its world rotation; while it turns it cannot be tapped again. Every start of a turn is
/// announced on <see cref="OnRotateBlock"/>, whose handlers run in the order they subscribed.
/// </summary>
public sealed class Block : Component
{
    /// <summary>The current game's event; a component's handler joins its own game's list.</summary>
    public static event Action<Block, float>? OnRotateBlock
    {
        add => GameEvents.For(value).RotateBlock += value;
        remove => GameEvents.For(value).RotateBlock -= value;
    }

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
        GameContext.Of(this).Events.RotateBlock?.Invoke(this, rotateDuration);
    }

    /// <summary>Number of handlers on the current game's class-level event (for leak checks).</summary>
    internal static int HandlerCount => HandlerTargets.Count;

    /// <summary>The objects whose handlers are on the current game's class-level event, in the order they are called.</summary>
    internal static IReadOnlyList<object?> HandlerTargets => GameContext.Current.ListenerTargets()["Block.OnRotateBlock"];
}
