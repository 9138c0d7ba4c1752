/*
 * Drives one timeline in both directions, with completion reported by the event of the end it
 * heads for, or directly when the change is immediate or no timeline is set.
 */
using Tavos;

namespace Kelo.UiSystem;

/// <summary>One timeline: forwards to show (its end state is the shown look), backwards to hide.</summary>
public sealed class SingleTweenAnimation : ViewAnimation
{
    public TavoAnimation? tweenAnimation;

    public override void Show(bool immediately, Action? callback)
    {
        if (tweenAnimation == null) { callback?.Invoke(); return; }
        if (immediately)
        {
            tweenAnimation.SetEndState();
            callback?.Invoke();
            return;
        }
        // Added before playing, so that even an end reached inside PlayForward runs the callback;
        // a null callback adds no listener.
        tweenAnimation.OnSetEndState.AddOneShotListener(callback);
        tweenAnimation.PlayForward();
    }

    public override void Hide(bool immediately, Action? callback)
    {
        if (tweenAnimation == null) { callback?.Invoke(); return; }
        if (immediately)
        {
            tweenAnimation.SetBeginState();
            callback?.Invoke();
            return;
        }
        // Playing backwards finishes at the begin state, hence the other event than in Show.
        tweenAnimation.OnSetBeginState.AddOneShotListener(callback);
        tweenAnimation.PlayBackward();
    }

    public override void ResetAnimation()
    {
        if (tweenAnimation == null) return;
        // The order matters: the last call decides the look, here the hidden one.
        tweenAnimation.SetEndState();
        tweenAnimation.SetBeginState();
    }
}
