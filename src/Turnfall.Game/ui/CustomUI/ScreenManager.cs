using R3;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace CustomUI;

/// <summary>
/// Replaces the current screen in a fixed order: input locked, the old screen's close clip, input released,
/// the old screen destroyed, the new one created from its template, <see cref="ActualScreen"/> changed, the
/// request's show-start callback, the new screen's own show, its show clip, the show-complete callback.
/// </summary>
public sealed class ScreenManager : Component
{
    /// <summary>One template per screen type, searched in list order.</summary>
    public List<Template> screens = new();

    /// <summary>Parent of every screen.</summary>
    public Transform? levelUIRoot;

    private ActualScreenWrapper? actualScreenWrapper;

    /// <summary>The current screen; a new subscriber gets the current value at once.</summary>
    public ReactiveProperty<Screen?> ActualScreen { get; private set; } = new(null);

    public void ShowScreen(ScreenType screenType, Action<Screen>? onShowStart, Action<Screen>? onShowComplete)
    {
        if (actualScreenWrapper is null)
        {
            CreateScreen(screenType, onShowStart, onShowComplete);
            return;
        }
        var old = actualScreenWrapper;
        old.Hide(screen =>
        {
            if (screen != null) screen.SceneObject.Destroy();
            if (ReferenceEquals(actualScreenWrapper, old)) actualScreenWrapper = null;
            CreateScreen(screenType, onShowStart, onShowComplete);
        });
    }

    /// <summary>Destroys the current screen's object, forgets it and runs <paramref name="callback"/>; with no
    /// current screen it does nothing. <see cref="ActualScreen"/> keeps its value.</summary>
    public void DestroyOldScreen(Action? callback)
    {
        if (actualScreenWrapper is null) return;
        if (actualScreenWrapper.screen != null) actualScreenWrapper.screen.SceneObject.Destroy();
        actualScreenWrapper = null;
        callback?.Invoke();
    }

    private void CreateScreen(ScreenType type, Action<Screen>? onShowStart, Action<Screen>? onShowComplete)
    {
        Template? template = null;
        foreach (var t in screens)
        {
            if ((t.TryGetRootField<Screen, ScreenType>(nameof(Screen.currentScreenType), out var st)
                 || t.TryGetRootField<Screen, ScreenType>(nameof(Screen.screenType), out st)) && st == type)
            {
                template = t;
                break;
            }
        }
        if (template is null) return;
        var parent = levelUIRoot is not null ? levelUIRoot.SceneObject : SceneObject;
        SceneObject root;
        try { root = template.Instantiate(parent); }
        catch (TemplateException ex)
        {
            Log.Error($"the {type} could not be created: {ex.Message}");
            return;
        }
        var screen = root.GetComponent<Screen>();
        if (screen is null)
        {
            root.Destroy();
            return;
        }
        actualScreenWrapper = new ActualScreenWrapper(screen) { onShowStart = onShowStart, onShowComplete = onShowComplete };
        ActualScreen.Value = screen;
        actualScreenWrapper.Show(null);
    }

    protected override void OnDestroyed() => ActualScreen.Dispose();

    /// <summary>The record of one created screen and the callbacks of the request that made it.</summary>
    public sealed class ActualScreenWrapper
    {
        public Screen screen;
        public Action<Screen>? onShowStart;
        public Action<Screen>? onShowComplete;
        public Action<Screen>? onHideStart;
        public Action<Screen>? onHideComplete;

        public ActualScreenWrapper(Screen screen) => this.screen = screen;

        public void Show(Action<Screen>? onShowFinish)
        {
            onShowStart?.Invoke(screen);
            screen.Show(false, () =>
            {
                onShowFinish?.Invoke(screen);
                onShowComplete?.Invoke(screen);
            });
        }

        public void Hide(Action<Screen>? onHideFinish)
        {
            onHideStart?.Invoke(screen);
            screen.Hide(false, () =>
            {
                onHideFinish?.Invoke(screen);
                onHideComplete?.Invoke(screen);
            });
        }
    }
}
