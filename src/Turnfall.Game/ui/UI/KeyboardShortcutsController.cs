using CustomUI;
using Turnfall.Engine.Input;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Services;

namespace UI;

/// <summary>
/// The game's keys, read from the engine's input in the per-frame hook (after this frame's pointer events):
/// <list type="bullet">
/// <item>Esc or P: pause, or resume when paused;</item>
/// <item>R (Ctrl+R too): restart, as the restart button of the game screen, the lose screen or the pause panel;</item>
/// <item>M: sound on or off;</item>
/// <item>Space or Enter: the button the screen is waiting for (resume, continue, try again, finish, play).</item>
/// </list>
/// A key presses a button only when a click could: the button is active and interactable and interface input
/// reaches it (not while a screen changes), so keys follow every rule the buttons have. One action per frame:
/// pause before restart before the main button; mute goes with any of them. F11 and Alt+Enter belong to the window.
/// </summary>
public sealed class KeyboardShortcutsController : Component
{
    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        if (input.KeysPressed.Count == 0) return;
        if (input.WasPressed(Key.M)) SoundManager.Instance?.ToggleMute();
        var pause = PauseManager.Instance;
        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.P)) pause?.Toggle();
        else if (input.WasPressed(Key.R)) Restart(pause);
        else if (input.WasPressed(Key.Space) || input.WasPressed(Key.Enter)) PressMainButton(pause);
    }

    private void Restart(PauseManager? pause)
    {
        if (pause is { IsPaused: true })
        {
            Press(pause.Panel?.restartButton);
            return;
        }
        switch (CurrentScreen)
        {
            case GameScreen game: Press(game.restartButton); break;
            case LoseScreen lose: Press(lose.restartButton); break;
        }
    }

    private void PressMainButton(PauseManager? pause)
    {
        if (pause is { IsPaused: true })
        {
            Press(pause.Panel?.resumeButton);
            return;
        }
        switch (CurrentScreen)
        {
            case WinScreen win: Press(win.continueButton); break;
            case LoseScreen lose: Press(lose.restartButton); break;
            case LevelMapScreen map: Press(map.playButton); break;
            case GameScreen game when GameContext.Of(this).LevelProgress.Value is { IsWinButtonShown: true }:
                Press(game.uiWinButtonView?.winButton);
                break;
        }
    }

    private static Screen? CurrentScreen => GUIManager.Instance?.ScreenManager?.ActualScreen.Value;

    private void Press(Button? button)
    {
        if (button == null || !button.IsActiveAndEnabled || !Runtime.Ui.AcceptsInput(button.SceneObject)) return;
        // A shown screen only: one that is hiding has already been left.
        var screen = button.SceneObject.GetComponentInParent<Screen>();
        if (screen != null && screen.currentViewState is not (Kelo.UiSystem.View.ViewState.ShowStart or Kelo.UiSystem.View.ViewState.ShowFinish)) return;
        var panel = button.SceneObject.GetComponentInParent<PausePanelView>();
        if (panel != null && !panel.IsShown) return;
        button.Press();
    }
}
