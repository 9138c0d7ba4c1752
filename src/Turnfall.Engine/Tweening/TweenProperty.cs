/*
 * Selects how TweenNode captures a start value and writes eased ones.
 */
namespace Turnfall.Engine.Tweening;

/// <summary>What a single tween writes.</summary>
internal enum TweenProperty
{
    None,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    LocalEulerAngles,
    LocalScale,
    Color,
    Alpha,
    Fill,
    FloatAccessor,
    IntAccessor,
    /// <summary>
    /// Unlike FloatAccessor, no getter is read at start; From is used as it stands.
    /// </summary>
    FloatCallback,
    IntCallback,
}
