namespace Turnfall.Engine.Animation;

/// <summary>Temporary stand-in (linear) until the keyframed curve lands.</summary>
public sealed class AnimationCurve
{
    public float Evaluate(float t) => t;
}
