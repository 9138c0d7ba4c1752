using Turnfall.Engine.Animation;

namespace Turnfall.Game.App;

/// <summary>Interface timings and curves (designer data).</summary>
public sealed class UIElementSettings
{
    /// <summary>Seconds of a button's press and release scale animations.</summary>
    public float buttonScaleDuration;

    /// <summary>Scale-in easing of <c>Extensions.Show</c>.</summary>
    public AnimationCurve? showScaleCurve;

    /// <summary>Scale-out easing of <c>Extensions.Hide</c>.</summary>
    public AnimationCurve? hideScaleCurve;

    /// <summary>Scale factor of a held button.</summary>
    public float pressedScaleMultiplier;

    /// <summary>Seconds of a smooth number count.</summary>
    public float smoothCountingDuration;
}
