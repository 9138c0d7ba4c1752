namespace Turnfall.Engine.Animation;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: at <see cref="Time"/> (seconds, or any unit the curve's user
/// chooses) the curve passes through <see cref="Value"/> with the slopes <see cref="InTangent"/> (arriving) and
/// <see cref="OutTangent"/> (leaving), in value units per time unit. An infinite tangent makes the segment on that
/// side a step that holds the earlier key's value.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
