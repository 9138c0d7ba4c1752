using CustomUI;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Game.App;
using Turnfall.Game.Levels;
using Turnfall.Game.Services;

namespace UI;

/// <summary>
/// Pauses and resumes the game. Pausing freezes game time (the clock's time scale goes to 0: physics, game-time
/// tweens, timers and clips stand still), takes the interface input lock for everything but the pause panel (which
/// carries its own scoped event system) and shows the panel; resuming puts the time scale back, releases the lock and
/// fades the panel out. The panel's own animations and its buttons' squeeze run in real time.
/// </summary>
public sealed class PauseManager : Singleton<PauseManager>
{
    /// <summary>One press of the volume buttons, as a share of full volume.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>Template of the panel (a <see cref="PausePanelView"/> on its root).</summary>
    public Template? panelTemplate;

    /// <summary>Parent of the panel: above the screens in drawing order.</summary>
    public Transform? panelRoot;

    private PausePanelView? _panel;
    private double _savedTimeScale = 1;

    public bool IsPaused { get; private set; }

    /// <summary>The panel while it is up (or fading out), else null.</summary>
    public PausePanelView? Panel => _panel != null ? _panel : null;

    public void Toggle()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _savedTimeScale = Clock.TimeScale;
        Clock.TimeScale = 0;
        GUIManager.InputDisable(this);
        // A panel still fading out from the last resume makes way for the new one.
        if (_panel != null) _panel.SceneObject.DestroyImmediate();
        _panel = CreatePanel();
        if (_panel != null)
        {
            _panel.Init(this);
            _panel.Show();
        }
        Log.Message("game paused");
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Clock.TimeScale = _savedTimeScale;
        GUIManager.InputEnable(this);
        var panel = _panel;
        if (panel != null) panel.Hide(() =>
        {
            if (panel != null) panel.SceneObject.Destroy();
            if (ReferenceEquals(_panel, panel)) _panel = null;
        });
        Log.Message("game resumed");
    }

    /// <summary>Resumes and restarts the level, by the restart button's rules (nothing once the level is won).</summary>
    public void Restart()
    {
        var levels = LevelManager.Instance;
        if (levels is null || !levels.CanRestart) return;
        Resume();
        levels.RestartLevel();
    }

    /// <summary>Resumes and leaves the level for the level map (not while a won level waits for its win screen).</summary>
    public void ShowLevelMap()
    {
        var levels = LevelManager.Instance;
        if (levels is null || !levels.CanLeaveLevel) return;
        if (GUIManager.Instance?.ScreenManager?.ActualScreen.Value is { CurrentScreenType: ScreenType.LevelMapScreen }) return;
        Resume();
        levels.ShowLevelMap();
    }

    public void ToggleSound()
    {
        SoundManager.Instance?.ToggleMute();
        Refresh();
    }

    /// <summary>Changes the master volume by <paramref name="delta"/> (a share of full volume).</summary>
    public void ChangeVolume(float delta)
    {
        var sound = SoundManager.Instance;
        if (sound is null || sound.IsMuted) return;
        sound.Volume += delta;
        Refresh();
    }

    public void ToggleHaptics()
    {
        var haptics = VibrationManager.Instance;
        if (haptics != null) haptics.IsVibrationActive = !haptics.IsVibrationActive;
        Refresh();
    }

    public void ToggleFullscreen()
    {
        Runtime.HostWindow?.ToggleFullscreen();
        Refresh();
    }

    /// <summary>Asks the window to close (the game is disposed and saves, as when the window is closed).</summary>
    public void Quit() => Runtime.HostWindow?.RequestClose();

    private void Refresh()
    {
        if (_panel != null) _panel.Refresh();
    }

    private PausePanelView? CreatePanel()
    {
        if (panelTemplate is null) return null;
        var parent = panelRoot is not null ? panelRoot.SceneObject : SceneObject;
        SceneObject root;
        try { root = panelTemplate.Instantiate(parent); }
        catch (TemplateException ex)
        {
            Log.Error($"the pause panel could not be created: {ex.Message}");
            return null;
        }
        var view = root.GetComponent<PausePanelView>();
        if (view is null)
        {
            Log.Error($"the pause panel template '{panelTemplate.Name}' has no PausePanelView on its root");
            root.DestroyImmediate();
        }
        return view;
    }
}
