using Tavos;

namespace Kelo.UiSystem;

/// <summary>A timeline per direction, each played forwards only: the end of <see cref="showAnimation"/> is the
/// shown look, the end of <see cref="hideAnimation"/> the hidden look.</summary>
public sealed class DoubleTweenAnimation : ViewAnimation
{
    public TavoAnimation? showAnimation;
    public TavoAnimation? hideAnimation;

    public override void Show(bool immediately, Action? callback) => Play(showAnimation, hideAnimation, immediately, callback);

    public override void Hide(bool immediately, Action? callback) => Play(hideAnimation, showAnimation, immediately, callback);

    public override void ResetAnimation()
    {
        if (hideAnimation != null) hideAnimation.SetBeginState();
        if (showAnimation != null) showAnimation.SetBeginState();
    }

    private static void Play(TavoAnimation? play, TavoAnimation? other, bool immediately, Action? callback)
    {
        if (other != null) other.Stop();
        if (play == null) { callback?.Invoke(); return; }
        if (immediately)
        {
            play.SetBeginState();
            play.SetEndState();
            callback?.Invoke();
            return;
        }
        play.OnSetEndState.AddOneShotListener(callback);
        play.PlayForward();
    }
}
