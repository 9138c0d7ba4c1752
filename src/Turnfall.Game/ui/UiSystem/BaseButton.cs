using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Services;
using Turnfall.Game.Util;
using Turnfall.Sdk.Haptics;

namespace Kelo.UiSystem;

/// <summary>
/// Press feedback of an interface button: a light haptic on every press, a squeeze while held and a spring
/// back on release, a click sound on every click, and optional show/hide with a tween animation during which the
/// button is not clickable.
/// </summary>
public class BaseButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool hasPressedState = true;
    public DoubleTweenAnimation? doubleTweenAnimation;

    /// <summary>Squeeze in real time, so the press shows while game time is frozen (buttons of the pause panel).</summary>
    public bool useRealTime;

    /// <summary>Play the click sound when the button is clicked.</summary>
    public bool clickSound = true;

    private Button? button;
    private System.Numerics.Vector3 initScale;

    public Button? Button => button;

    protected override void OnCreate()
    {
        button = GetComponent<Button>();
        initScale = Transform.LocalScale;
        if (button is not null && clickSound) button.onClick.AddListener(PlayClick);
    }

    protected override void OnDestroyed()
    {
        if (button is not null) button.onClick.RemoveListener(PlayClick);
    }

    private static void PlayClick() => SoundManager.Instance?.Play(GameSound.Click);

    public void SetOnClick(Action action) => button?.onClick.AddListener(action);

    public void RemoveOnClick(Action action) => button?.onClick.RemoveListener(action);

    public void OnPointerDown(PointerEvent e)
    {
        VibrationManager.Instance?.PlayVibration(HapticKind.LightImpact, true);
        if (!hasPressedState || button is null || !button.interactable) return;
        GameTweens.KillTarget(Transform);
        GameTweens.LocalScale(Transform, initScale * (sc.uiset?.pressedScaleMultiplier ?? 0.9f), sc.uiset?.buttonScaleDuration ?? 0.1f, Transform, realTime: useRealTime);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!hasPressedState) return;
        GameTweens.KillTarget(Transform);
        GameTweens.LocalScale(Transform, initScale, sc.uiset?.buttonScaleDuration ?? 0.1f, Transform, realTime: useRealTime);
    }

    public virtual void Show(bool immediately, Action? callback) => Animate(show: true, immediately, callback);

    public virtual void Hide(bool immediately, Action? callback) => Animate(show: false, immediately, callback);

    private void Animate(bool show, bool immediately, Action? callback)
    {
        if (button is not null) button.interactable = false;
        void Finish()
        {
            if (button is not null) button.interactable = true;
            callback?.Invoke();
        }
        if (immediately || doubleTweenAnimation == null)
        {
            Finish();
            return;
        }
        if (show) doubleTweenAnimation.Show(false, Finish);
        else doubleTweenAnimation.Hide(false, Finish);
    }
}
