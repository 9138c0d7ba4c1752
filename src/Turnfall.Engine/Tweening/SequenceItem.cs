namespace Turnfall.Engine.Tweening;

/// <summary>One entry of a sequence: a nested tween or sequence, or a callback, placed at a time in ticks.</summary>
internal struct SequenceItem
{
    public long At;
    public TweenNode? Child;
    public Action? Callback;
}
