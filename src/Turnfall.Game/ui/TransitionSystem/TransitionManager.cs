using Kelo.UiSystem;
using R3;
using Turnfall.Engine.Time;
using Turnfall.Game.App;

namespace TransitionSystem;

/// <summary>Shows and hides full-screen transition panels (a fade); a panel's object is active from the start
/// of its show until one frame after its hide has finished.</summary>
public sealed class TransitionManager : Singleton<TransitionManager>
{
    public List<TransitionInfo> transitions = new();

    public void Show(TransitionType transitionType, bool immediately, Action? callback)
    {
        if (!TryGetTransition(transitionType, out var view))
        {
            callback?.Invoke();
            return;
        }
        view.SceneObject.SetActive(true);
        view.Show(immediately, () => NextFrame(() => callback?.Invoke()));
    }

    public void Hide(TransitionType transitionType, bool immediately, Action? callback)
    {
        if (!TryGetTransition(transitionType, out var view))
        {
            callback?.Invoke();
            return;
        }
        view.Hide(immediately, () => NextFrame(() =>
        {
            view.SceneObject.SetActive(false);
            callback?.Invoke();
        }));
    }

    private void NextFrame(Action action) =>
        Observable.NextFrame(Clock.Frames).SubscribeOwned(this, _ => action());

    private bool TryGetTransition(TransitionType transitionType, out View transition)
    {
        foreach (var info in transitions)
        {
            if (info.transitionType != transitionType) continue;
            // The first entry of the type decides, even when its panel is missing.
            transition = info.transitionView!;
            return transition != null;
        }
        transition = null!;
        return false;
    }

    public sealed class TransitionInfo
    {
        public TransitionType transitionType;
        public View? transitionView;
    }
}
