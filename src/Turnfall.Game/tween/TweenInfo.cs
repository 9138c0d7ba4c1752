namespace Tavos;

/// <summary>One member of a timeline: a tween that starts <see cref="delay"/> seconds into it.</summary>
public sealed class TweenInfo
{
    public float delay;
    public Tavo? tween;

    /// <summary>Copies of the timeline's duration and time for the designer tool's bar.</summary>
    public float animationDuration;
    public float progressBar;
}
