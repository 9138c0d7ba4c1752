/*
 * Gives a tween and a timeline the same controls, so a caller can play, pause, jump to either end
 * or listen without knowing which it holds.
 */
using Turnfall.Game.Util;

namespace Tavos;

/// <summary>What tweens and timelines have in common.</summary>
public interface ITavo
{
    DesignerEvent OnSetBeginState { get; }

    DesignerEvent OnSetEndState { get; }

    TavoState CurrentState { get; }

    float CurrentTime { get; }

    float Duration { get; }

    void PlayForward();

    void Pause();

    void PlayBackward();

    void SetBeginState();

    void SetEndState();
}
