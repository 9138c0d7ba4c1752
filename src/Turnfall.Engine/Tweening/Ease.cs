namespace Turnfall.Engine.Tweening;

/// <summary>
/// Easing curves: each maps the normalised time 0..1 of a tween to a progress factor that is exactly 0 at 0 and
/// exactly 1 at 1 (Back and Elastic overshoot in between). The package's default is <see cref="OutQuad"/>:
/// it arrives at rest, so a turning block slows down before it stops instead of flinging its balls.
/// </summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
