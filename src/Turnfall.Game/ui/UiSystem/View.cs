using R3;
using Turnfall.Engine.Animation;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;

namespace Kelo.UiSystem;

/// <summary>
/// Base of every piece of interface that is shown and hidden with a clip: plays the default (show) clip or the
/// close clip, waits the default clip's length with a one-shot game-time timer, and calls the start and finish
/// hooks. A new show or hide cancels the pending finish of the previous one, so of two overlapping
/// operations only the later one finishes and calls back.
/// </summary>
public class View : Component
{
    public enum ViewState
    {
        None = 0,
        ShowStart = 1,
        ShowFinish = 2,
        HideStart = 3,
        HideFinish = 4,
    }

    /// <summary>The clips; its default clip is the show clip. May be absent.</summary>
    public ClipAnimation? animation;

    public ViewState currentViewState = ViewState.None;

    private IDisposable? animationDisposable;

    // Counts show and hide calls, so that a finish can tell whether a later call has taken over.
    private int _operation;

    /// <summary>The close clip: the default clip's name with "Open" replaced by "Close".</summary>
    public string closeAnimationName = "";

    protected override void OnCreate()
    {
        var clip = animation != null ? animation.DefaultClipName : null;
        closeAnimationName = clip is null ? "" : clip.Replace("Open", "Close", StringComparison.Ordinal);
    }

    public void Show(bool immediately, Action? callback)
    {
        animationDisposable?.Dispose();
        animationDisposable = null;
        int operation = ++_operation;
        bool finishedInside = false;
        OnShowStart(immediately, () => PlayThen(animation?.DefaultClipName, () =>
        {
            finishedInside = true;
            OnShowFinish(immediately, callback);
        }));
        // Without clips the finish runs inside the start hook, which writes its own state after it: keep "finished".
        if (finishedInside && operation == _operation) currentViewState = ViewState.ShowFinish;
    }

    public void Hide(bool immediately, Action? callback)
    {
        animationDisposable?.Dispose();
        animationDisposable = null;
        int operation = ++_operation;
        bool finishedInside = false;
        OnHideStart(immediately, () => PlayThen(closeAnimationName, () =>
        {
            finishedInside = true;
            OnHideFinish(immediately, callback);
        }));
        if (finishedInside && operation == _operation) currentViewState = ViewState.HideFinish;
    }

    protected virtual void OnShowStart(bool immediately, Action? callback)
    {
        callback?.Invoke();
        currentViewState = ViewState.ShowStart;
    }

    protected virtual void OnShowFinish(bool immediately, Action? callback)
    {
        callback?.Invoke();
        currentViewState = ViewState.ShowFinish;
    }

    protected virtual void OnHideStart(bool immediately, Action? callback)
    {
        callback?.Invoke();
        currentViewState = ViewState.HideStart;
    }

    protected virtual void OnHideFinish(bool immediately, Action? callback)
    {
        callback?.Invoke();
        currentViewState = ViewState.HideFinish;
    }

    private void PlayThen(string? clipName, Action finish)
    {
        if (animation == null)
        {
            finish();
            return;
        }
        if (!string.IsNullOrEmpty(clipName)) animation.Play(clipName);
        // The finish waits the length of the show clip, whichever clip was played.
        float length = animation.DefaultClip?.Length ?? 0f;
        animationDisposable = Observable.Timer(TimeSpan.FromSeconds(length), Clock.GameTime)
            .SubscribeOwned(this, _ => finish());
    }
}
