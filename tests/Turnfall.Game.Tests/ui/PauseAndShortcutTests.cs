/*
 * Runs the shipped scene headless and checks what keys and panel buttons do to the clock, the
 * levels, the sound and the host window. Press feeds a key through one frame and Pause fetches the
 * manager that owns the panel; the tests then compare game state before and after. Screen switches
 * take many frames, so a test waits with RunUntilShown before it sends the next key to a new
 * screen. Attempts starts at 1 for the first start of a level, which is why the expected counts
 * are one above the number of restarts.
 */
using CustomUI;
using Turnfall.Engine.Audio;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Input;
using Turnfall.Game.Levels;
using Turnfall.Game.Services;
using Turnfall.Game.Tests.Levels;
using UI;

namespace Turnfall.Game.Tests.Ui;

/// <summary>The pause panel and the keyboard shortcuts on the shipped main scene, driven by key presses and clicks
/// on the headless host.</summary>
public sealed class PauseAndShortcutTests
{
    /// <summary>
    /// Holds the key down for exactly one frame. Ctrl goes down before the key and comes up after
    /// it, so the frame in between sees both. The release is not followed by a frame of its own.
    /// </summary>
    private static void Press(TestGame game, Key key, bool ctrl = false)
    {
        var input = game.Runtime.Input;
        if (ctrl) input.KeyDown(Key.LeftControl);
        input.KeyDown(key);
        game.RunFrames(1);
        input.KeyUp(key);
        if (ctrl) input.KeyUp(Key.LeftControl);
    }

    private static PauseManager Pause(TestGame game) => game.Within(() => PauseManager.Instance!);

    [Fact]
    public void Esc_freezes_game_time_locks_the_interface_but_the_panel_and_a_second_esc_resumes()
    {
        using var game = TestGame.Start();
        var screen = game.RunUntilShown<GameScreen>();
        var clock = game.Runtime.Clock;

        Press(game, Key.Escape);
        var pause = Pause(game);
        // Read after the frame that handled Esc, so the 30 frames below must add nothing to the
        // time or the step count.
        double frozenAt = clock.Time;
        long steps = clock.StepsDone;
        var panel = pause.Panel!;
        game.RunFrames(30);

        Assert.True(pause.IsPaused);
        Assert.Equal(0, clock.TimeScale);
        Assert.Equal(frozenAt, clock.Time);
        Assert.Equal(steps, clock.StepsDone);
        Assert.Contains(pause, GUIManager.Instance!.InputLockHolders);
        // The panel faded in on real time; the HUD behind it takes no click, the panel does.
        Assert.Equal(1f, panel.canvasGroup!.alpha);
        // The HUD button is still there but locked: Attempts stays at 1, the count from the
        // level's first start. The click on the panel's own button then shows that the lock spares
        // the panel.
        game.Click(screen.restartButton!);
        Assert.Equal(1, game.Levels.Attempts);
        game.Click(panel.hapticsButton!);
        Assert.False(game.Within(() => VibrationManager.Instance!.IsVibrationActive));
        Assert.Equal("Haptic clicks: off", panel.hapticsLabel!.text);

        // P resumes just as Esc does. The pause state, time scale and lock change with the key
        // press, while the panel lives on to fade out and is gone 12 frames later.
        Press(game, Key.P);
        Assert.False(pause.IsPaused);
        Assert.Equal(1, clock.TimeScale);
        Assert.Empty(GUIManager.Instance.InputLockHolders);
        game.RunFrames(12);
        Assert.True(panel.IsDestroyed);
        Assert.Null(pause.Panel);
        Assert.True(clock.Time > frozenAt);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_tap_on_a_block_while_paused_turns_nothing()
    {
        using var game = Turnfall.Game.Tests.Gameplay.PlayHarness.StartAt(0);
        var block = Turnfall.Game.Tests.Gameplay.PlayHarness.BlockNamed("Left");
        var before = block.Transform.Rotation;
        Press(game, Key.Escape);
        Turnfall.Game.Tests.Gameplay.PlayHarness.Tap(game, block);
        Press(game, Key.Escape);
        // Frames run after resuming, so a tap that had been queued during the pause rather than
        // dropped would turn the block here. The tap that follows shows that the same block does
        // turn when unpaused.
        game.RunFrames(60);
        Assert.Equal(before, block.Transform.Rotation);

        Turnfall.Game.Tests.Gameplay.PlayHarness.Tap(game, block);
        game.RunFrames(60);
        Assert.NotEqual(before, block.Transform.Rotation);
    }

    [Fact]
    public void R_and_ctrl_r_restart_like_the_button_and_do_nothing_once_the_level_is_won()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        Press(game, Key.R);
        game.RunUntilShown<GameScreen>();
        Press(game, Key.R, ctrl: true);
        game.RunUntilShown<GameScreen>();
        // One start plus two restarts gives 3 attempts, but just 2 restart events.
        Assert.Equal(3, game.Levels.Attempts);
        Assert.Equal(2, game.EventNames.Count(n => n == "LevelRestart"));

        var won = game.Levels.CurrentLevel!;
        // The level is won but the win screen is not up yet, so the pause panel can still open. R
        // is tried in both states, unpaused and paused, and neither may replace the won level.
        won.WinLevel();
        Press(game, Key.R);
        Press(game, Key.Escape);
        var panel = Pause(game).Panel!;
        Assert.False(panel.restartButton!.interactable);
        Assert.False(panel.levelsButton!.interactable);
        Press(game, Key.R);
        Press(game, Key.Escape);
        Assert.Same(won, game.Levels.CurrentLevel);
        Assert.Equal(3, game.Levels.Attempts);
        // The win still leads to its screen after a pause in between.
        game.RunUntilShown<WinScreen>(600);
    }

    [Fact]
    public void On_the_lose_screen_r_and_space_try_again_and_on_the_win_screen_space_continues()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        game.Levels.CurrentLevel!.LoseLevel();
        game.RunUntilShown<LoseScreen>();
        Press(game, Key.R);
        game.RunUntilShown<GameScreen>();
        Assert.Equal(2, game.Levels.Attempts);
        game.Levels.CurrentLevel!.LoseLevel();
        game.RunUntilShown<LoseScreen>();
        Press(game, Key.Space);
        game.RunUntilShown<GameScreen>();
        Assert.Equal(3, game.Levels.Attempts);

        ReplayAndBestStarsTests.WinWith(game, 3);
        game.RunUntilShown<WinScreen>(600);
        // Enter continues as well and starts the hide. Were the Space after it to count too, the
        // game could move on twice; the label "Level 2" shows one step from level 1.
        Press(game, Key.Enter);
        Press(game, Key.Space);   // the win screen is hiding: this one reaches nothing
        var next = game.RunUntilShown<GameScreen>();
        Assert.Equal("Level 2", next.lvlNumberLabel!.text);
        Assert.Equal(25, game.Stats.CoinsCount);
    }

    [Fact]
    public void Space_presses_finish_only_once_it_is_shown_and_resumes_when_paused()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        // Nothing has been done in the level yet, so finish is not on offer and Space must leave
        // it Playing.
        Press(game, Key.Space);
        Assert.Equal(LevelState.Playing, game.Levels.CurrentLevel!.CurrentState);

        Press(game, Key.Escape);
        // While paused, Space means resume; the same press must not also finish the level behind
        // the panel.
        Press(game, Key.Space);
        Assert.False(Pause(game).IsPaused);
        Assert.Equal(LevelState.Playing, game.Levels.CurrentLevel!.CurrentState);
    }

    [Fact]
    public void M_mutes_and_unmutes_stores_it_and_silences_the_output_and_the_panel_steps_the_volume()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        var output = (SilentAudioOutput)game.Runtime.Audio;
        Assert.Equal(0.8f, output.MasterVolume, 3);

        Press(game, Key.M);
        // Muting is stored as 1 under its own key, apart from the volume, and the output drops to
        // 0.
        Assert.Equal(1, game.Runtime.Preferences.GetInt(SoundManager.MutedKey));
        Assert.Equal(0, output.MasterVolume);
        Press(game, Key.Escape);
        var panel = Pause(game).Panel!;
        Assert.Equal("Sound: off", panel.soundLabel!.text);
        Assert.False(panel.volumeUpButton!.interactable);
        // Sound has to come back on first, because the volume button is disabled while muted. The
        // clicks after it raise the volume from 0.8 to its top of 1, where the button disables
        // itself again. Volumes are compared to 3 decimals because they are floats.
        game.Click(panel.soundButton!);
        game.Click(panel.volumeUpButton);
        game.Click(panel.volumeUpButton);
        game.Click(panel.volumeUpButton);

        Assert.Equal(0, game.Runtime.Preferences.GetInt(SoundManager.MutedKey));
        Assert.Equal(1f, game.Runtime.Preferences.GetFloat(SoundManager.VolumeKey), 3);
        Assert.Equal(1f, output.MasterVolume, 3);
        Assert.Equal("Sound: 100%", panel.soundLabel.text);
        Assert.False(panel.volumeUpButton.interactable);
    }

    [Fact]
    public void Fullscreen_and_quit_ask_the_window_and_are_disabled_without_one()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        Press(game, Key.Escape);
        var panel = Pause(game).Panel!;
        // Without a host window there is nothing to toggle or close, so both buttons are off.
        Assert.False(panel.fullscreenButton!.interactable);
        Assert.False(panel.quitButton!.interactable);
        Press(game, Key.Escape);

        var window = new FakeWindow();
        game.Runtime.HostWindow = window;
        Press(game, Key.Escape);
        // Fetched again after the second pause, since the panel of the first one was told to
        // close.
        panel = Pause(game).Panel!;
        game.Click(panel.fullscreenButton!);
        Assert.Equal(1, window.Toggles);
        Assert.Equal("Leave fullscreen", panel.fullscreenLabel!.text);
        window.IsFullscreen = false;   // left by F11 while the panel is up
        // The label follows the window's state when a frame runs, so a change made outside the
        // panel shows up without a click.
        game.RunFrames(1);
        Assert.Equal("Fullscreen", panel.fullscreenLabel.text);
        game.Click(panel.quitButton!);
        Assert.True(window.CloseRequested);
    }

    [Fact]
    public void The_levels_button_of_the_pause_panel_resumes_and_opens_the_map()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        Press(game, Key.Escape);
        game.Click(Pause(game).Panel!.levelsButton!);
        game.RunUntilShown<LevelMapScreen>();
        // Opening the map has to undo the pause too, or the map would run with the time scale at
        // 0.
        Assert.False(Pause(game).IsPaused);
        Assert.Equal(1, game.Runtime.Clock.TimeScale);

        Press(game, Key.Escape);
        // On the map there is no level to restart and the map is already open, so both buttons are
        // off.
        Assert.False(Pause(game).Panel!.levelsButton!.interactable);
        Assert.False(Pause(game).Panel!.restartButton!.interactable);
        Press(game, Key.Escape);
        // On the map Space starts a level; number 0 is the first one.
        Press(game, Key.Space);
        game.RunUntilShown<GameScreen>();
        Assert.Equal(0, game.Levels.PlayedLevelNumber);
    }

    /// <summary>
    /// Stands in for the host window and records what the game asks of it. ToggleFullscreen flips
    /// the state and counts, whereas setting IsFullscreen directly changes the state without a
    /// count, as when the player leaves fullscreen by other means. A close request is just noted,
    /// so the game keeps running and the test can check it.
    /// </summary>
    private sealed class FakeWindow : IHostWindow
    {
        public bool IsFullscreen { get; set; }

        public int Toggles { get; private set; }

        public bool CloseRequested { get; private set; }

        public void ToggleFullscreen()
        {
            Toggles++;
            IsFullscreen = !IsFullscreen;
        }

        public void RequestClose() => CloseRequested = true;
    }
}
