using System.Globalization;
using CustomUI;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tweening;
using Turnfall.Engine.UI;
using Turnfall.Game.Levels;
using Turnfall.Game.Services;

namespace UI;

/// <summary>
/// The pause panel: resume, restart, the level map, sound on/off with the master volume, haptic clicks on/off,
/// fullscreen, quit, and the keyboard shortcuts. It only shows state and forwards clicks to the
/// <see cref="PauseManager"/>. Its fade and pop run in real time, since game time stands still while it is up;
/// while it hides it takes no clicks. Buttons that cannot act now (restart once the level is won, the level map
/// while a win waits for its screen, fullscreen and quit without a window) are shown disabled.
/// </summary>
public sealed class PausePanelView : Component
{
    public CanvasGroup? canvasGroup;

    /// <summary>The panel that pops in (its scale goes from <see cref="popScale"/> to 1).</summary>
    public Transform? panel;

    public Button? resumeButton;
    public Button? restartButton;
    public Button? levelsButton;
    public Button? soundButton;
    public Text? soundLabel;
    public Button? volumeDownButton;
    public Button? volumeUpButton;
    public Button? hapticsButton;
    public Text? hapticsLabel;
    public Button? fullscreenButton;
    public Text? fullscreenLabel;
    public Button? quitButton;

    /// <summary>{0} the master volume in percent.</summary>
    public string soundOnText = "Sound: {0}%";
    public string soundOffText = "Sound: off";
    public string hapticsOnText = "Haptic clicks: on";
    public string hapticsOffText = "Haptic clicks: off";
    public string fullscreenText = "Fullscreen";
    public string windowedText = "Leave fullscreen";

    /// <summary>Seconds of real time.</summary>
    public float showDuration = 0.2f;

    public float hideDuration = 0.15f;

    public float popScale = 0.92f;

    private PauseManager? _owner;
    private bool _fullscreenShown;
    private int _soundShown = -2;
    private bool _hiding;

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/>.</summary>
    public bool IsShown => !_hiding;

    /// <summary>Wires the buttons to <paramref name="owner"/>; called once, right after the panel is created.</summary>
    public void Init(PauseManager owner)
    {
        _owner = owner;
        Wire(resumeButton, owner.Resume);
        Wire(restartButton, owner.Restart);
        Wire(levelsButton, owner.ShowLevelMap);
        Wire(soundButton, owner.ToggleSound);
        Wire(volumeDownButton, () => owner.ChangeVolume(-PauseManager.VolumeStep));
        Wire(volumeUpButton, () => owner.ChangeVolume(PauseManager.VolumeStep));
        Wire(hapticsButton, owner.ToggleHaptics);
        Wire(fullscreenButton, owner.ToggleFullscreen);
        Wire(quitButton, owner.Quit);
        Refresh();
    }

    private static void Wire(Button? button, Action action)
    {
        if (button is not null) button.onClick.AddListener(action);
    }

    /// <summary>Brings every label and enabled state up to date.</summary>
    public void Refresh()
    {
        var sound = SoundManager.Instance;
        int percent = sound is null ? -1 : sound.IsMuted ? -1 : (int)MathF.Round(sound.Volume * 100);
        if (soundLabel != null && percent != _soundShown)
        {
            soundLabel.text = percent < 0 ? soundOffText : string.Format(CultureInfo.InvariantCulture, soundOnText, percent);
            _soundShown = percent;
        }
        bool muted = sound is null || sound.IsMuted;
        SetInteractable(volumeDownButton, !muted && sound!.Volume > 0.001f);
        SetInteractable(volumeUpButton, !muted && sound!.Volume < 0.999f);
        if (hapticsLabel != null) hapticsLabel.text = VibrationManager.Instance?.IsVibrationActive ?? false ? hapticsOnText : hapticsOffText;
        var window = Runtime.HostWindow;
        _fullscreenShown = window?.IsFullscreen ?? false;
        if (fullscreenLabel != null) fullscreenLabel.text = _fullscreenShown ? windowedText : fullscreenText;
        SetInteractable(fullscreenButton, window is not null);
        SetInteractable(quitButton, window is not null);
        var levels = LevelManager.Instance;
        bool onMap = GUIManager.Instance?.ScreenManager?.ActualScreen.Value is { CurrentScreenType: ScreenType.LevelMapScreen };
        SetInteractable(restartButton, levels is not null && levels.CanRestart);
        SetInteractable(levelsButton, levels is not null && levels.CanLeaveLevel && !onMap);
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null) button.interactable = on;
    }

    // The window may leave fullscreen by F11 while the panel is up; follow it.
    protected override void OnUpdate()
    {
        if ((Runtime.HostWindow?.IsFullscreen ?? false) != _fullscreenShown) Refresh();
    }

    /// <summary>Fades and pops the panel in (real time).</summary>
    public void Show()
    {
        _hiding = false;
        var tweens = Runtime.Tweens;
        tweens.Kill(this);
        if (canvasGroup != null)
        {
            var group = canvasGroup;
            group.alpha = 0;
            group.interactable = true;
            group.blocksRaycasts = true;
            tweens.Float(0, 1, showDuration, a => group.alpha = a).SetTag(this).SetRealTime();
        }
        if (panel != null)
        {
            var t = panel;
            t.LocalScale = new System.Numerics.Vector3(popScale, popScale, 1);
            tweens.ScaleTo(t, System.Numerics.Vector3.One, showDuration).SetTag(this).SetRealTime();
        }
    }

    /// <summary>Fades the panel out (real time), taking no clicks meanwhile, then calls <paramref name="done"/>.</summary>
    public void Hide(Action done)
    {
        _hiding = true;
        var tweens = Runtime.Tweens;
        tweens.Kill(this);
        if (canvasGroup == null)
        {
            done();
            return;
        }
        var group = canvasGroup;
        group.interactable = false;
        group.blocksRaycasts = false;
        tweens.Float(group.alpha, 0, hideDuration, a => group.alpha = a).SetTag(this).SetRealTime().OnComplete(done);
    }
}
