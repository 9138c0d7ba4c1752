/*
 * Follows a level from its end to the next screen. A win sends its event and advances the stored
 * number inside the call, then waits on a timer before the screen changes, while a loss starts the
 * change at once. Tests first run until GameScreen is shown, so that a level is playing, then end
 * it by a direct call or press a button. Counting handlers are added only after the game is
 * running, so they see just what the test itself causes.
 */
using CustomUI;
using Turnfall.Game.App;
using Turnfall.Game.Levels;
using UI;

namespace Turnfall.Game.Tests.Levels;

/// <summary>Win, lose, restart and continue on the shipped main scene and its first level, won or lost by hand
/// (win delay 1.5 s, reward 25 coins for three stars, screen clips of 0.3 s). A win forced before any ball is caught
/// has no star and pays the one-star share, 5 coins.</summary>
public sealed class LevelFlowTests
{
    [Fact]
    public void Win_reports_the_level_played_advances_the_stored_number_at_once_and_shows_the_win_screen_after_the_delay()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        // Brings the clock to frame 29 whatever number of frames the screen took to show;
        // otherwise the TimeInApp text below would depend on that number. 29 / 60 gives 0.48333.
        game.RunFrames(29 - (int)game.Runtime.Clock.FrameCount);   // the win comes after frame 29 (0.48333 s, written with 7 digits)
        var level = game.Levels.CurrentLevel!;
        int wins = 0;
        BaseLevel.OnLevelWin += _ => wins++;

        level.WinLevel();
        // The first result stands: a second win and a later loss on an ended level change nothing,
        // which leaves one win call and two events.
        level.WinLevel();
        level.LoseLevel();

        Assert.Equal(["LevelStart", "LevelComplete"], game.EventNames);
        Assert.Equal("levelNum=1;TimeInApp=0.4833334;attemptNum=1;", game.Events[1].Parameters);
        Assert.Equal(1, wins);
        Assert.Equal(LevelState.Win, level.CurrentState);
        // The stored number moves from 0 to 1 before any frame runs, while the event still carries
        // levelNum=1, the level just played.
        Assert.Equal(1, game.Stats.CurrentLevelNumber);

        // 1.5 s = 90 frames: the switch (input lock, close clip) starts on the 90th, not before.
        game.RunFrames(89);
        // Until the delay is over the game screen stays fully shown and input stays open, so its
        // buttons can still be pressed.
        Assert.Equal(Kelo.UiSystem.View.ViewState.ShowFinish, game.Screen!.currentViewState);
        Assert.Empty(GUIManager.Instance!.InputLockHolders);
        game.RunFrames(1);
        // The old screen is still current while its close clip plays; the win screen takes over
        // only after that.
        Assert.IsType<GameScreen>(game.Screen);
        Assert.Equal(Kelo.UiSystem.View.ViewState.HideStart, game.Screen!.currentViewState);
        Assert.NotEmpty(GUIManager.Instance.InputLockHolders);

        var win = game.RunUntilShown<WinScreen>();
        Assert.Equal("Level 1", win.levelLabel!.text);
        Assert.Equal("5", win.coinsCountLabel!.text);
        Assert.Equal(2, game.Events.Count);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Win_with_no_delay_asks_for_the_win_screen_on_the_next_timer_update_not_inside_the_call()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        // Even a delay of zero goes through the timer: the screen is untouched when WinLevel
        // returns and begins to hide one frame later.
        sc.set!.WinDelay = 0;
        game.Levels.CurrentLevel!.WinLevel();
        Assert.Equal(Kelo.UiSystem.View.ViewState.ShowFinish, game.Screen!.currentViewState);
        game.RunFrames(1);
        Assert.Equal(Kelo.UiSystem.View.ViewState.HideStart, game.Screen!.currentViewState);
    }

    [Fact]
    public void Lose_shows_the_lose_screen_at_once_and_its_restart_counts_the_attempt()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        var level = game.Levels.CurrentLevel!;
        level.LoseLevel();
        // Ignored, because the level is already lost; otherwise the stored number would move to 1.
        level.WinLevel();

        Assert.Equal(["LevelStart", "LevelFail"], game.EventNames);
        Assert.Equal(LevelState.Lose, level.CurrentState);
        Assert.Equal(0, game.Stats.CurrentLevelNumber);
        // No frame has run since the loss, so the hide began inside LoseLevel itself.
        Assert.Equal(Kelo.UiSystem.View.ViewState.HideStart, game.Screen!.currentViewState);

        var lose = game.RunUntilShown<LoseScreen>();
        Assert.Equal("Level 1", lose.levelLabel!.text);
        // The lock taken for the switch must be released by now, or the click on restart would
        // reach nothing.
        Assert.Empty(GUIManager.Instance!.InputLockHolders);

        game.Click(lose.restartButton!);
        game.RunUntilShown<GameScreen>();
        Assert.Equal(["LevelStart", "LevelFail", "LevelRestart", "LevelStart"], game.EventNames);
        Assert.EndsWith("attemptNum=2;", game.Events[^1].Parameters);
        Assert.Equal(LevelState.Playing, game.Levels.CurrentLevel!.CurrentState);
        // A restart builds a new level object and destroys the old one, so references taken before
        // it are stale.
        Assert.NotSame(level, game.Levels.CurrentLevel);
        Assert.True(level.IsDestroyed);
    }

    [Fact]
    public void Restarts_count_attempts_two_three_four_in_restart_then_start_and_a_new_start_resets_to_one()
    {
        using var game = TestGame.Start();
        // Starts at 2 because the first start of the level was attempt 1. Each pass waits for the
        // game screen again, since the click before it began a screen change.
        for (int attempt = 2; attempt <= 4; attempt++)
        {
            var screen = game.RunUntilShown<GameScreen>();
            game.Click(screen.restartButton!);
            Assert.Equal(attempt, game.Levels.Attempts);
        }
        game.RunUntilShown<GameScreen>();
        // Skips the first LevelStart and keeps only the text from attemptNum on, because the time
        // before it differs from event to event.
        var tail = game.Events.Skip(1).Select(e => $"{e.Name} {e.Parameters[e.Parameters.IndexOf("attemptNum", StringComparison.Ordinal)..]}");
        Assert.Equal(
        [
            "LevelRestart attemptNum=2;", "LevelStart attemptNum=2;",
            "LevelRestart attemptNum=3;", "LevelStart attemptNum=3;",
            "LevelRestart attemptNum=4;", "LevelStart attemptNum=4;",
        ], tail);

        // The same level started through StartLevel rather than RestartLevel counts as new, so
        // attempts fall from 4 back to 1.
        game.Levels.StartLevel(0, false);
        Assert.Equal(1, game.Levels.Attempts);
    }

    [Fact]
    public void The_restart_button_does_nothing_once_the_level_is_won_and_the_win_screen_comes()
    {
        using var game = TestGame.Start();
        var screen = game.RunUntilShown<GameScreen>();
        var won = game.Levels.CurrentLevel!;
        won.WinLevel();
        // Pressed during the win delay, when no input lock is held, so the press has to be turned
        // down because the level is won.
        game.Click(screen.restartButton!);
        Assert.Same(won, game.Levels.CurrentLevel);
        Assert.Equal(1, game.Levels.Attempts);
        Assert.DoesNotContain("LevelRestart", game.EventNames);
        game.RunUntilShown<WinScreen>(200);
    }

    [Fact]
    public void Restart_after_a_loss_still_replays_the_level()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        var lost = game.Levels.CurrentLevel!;
        lost.LoseLevel();
        // Unlike a win, a loss does not block the restart, even though the change to the lose
        // screen has already begun.
        game.Levels.RestartLevel();

        Assert.NotSame(lost, game.Levels.CurrentLevel);
        Assert.Equal(2, game.Levels.Attempts);
        Assert.Contains("LevelRestart", game.EventNames);
    }

    [Fact]
    public void A_restart_by_the_level_manager_during_the_win_delay_keeps_the_advanced_number_and_the_win_screen_still_comes()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        game.Levels.CurrentLevel!.WinLevel();
        // Calls the manager directly instead of pressing the button, which would do nothing after
        // a win. The pending win screen belongs to the win, not to the level object, so it
        // outlives the destroyed level.
        game.Levels.RestartLevel();
        Assert.Equal(1, game.Stats.CurrentLevelNumber);
        game.RunUntilShown<WinScreen>(200);
        // The win screen now stands over the restarted level, which nobody has won yet.
        Assert.Equal(LevelState.Playing, game.Levels.CurrentLevel!.CurrentState);
    }

    [Fact]
    public void Continue_pays_the_reward_once_and_starts_the_next_level_on_a_fresh_game_screen()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        var first = game.Levels.CurrentLevel!;
        first.WinLevel();
        var win = game.RunUntilShown<WinScreen>();
        int coinEvents = 0;
        StatisticsManager.OnCoinsChanged += _ => coinEvents++;

        game.Click(win.continueButton!);
        game.Click(win.continueButton!);   // the hide holds the input lock: this press reaches nothing

        // The coins are added inside the click, before any frame runs, and one coin event shows
        // that the second press paid nothing.
        Assert.Equal(5, game.Stats.CoinsCount);
        Assert.Equal(1, coinEvents);
        var screen = game.RunUntilShown<GameScreen>();
        Assert.Equal("Level 2", screen.lvlNumberLabel!.text);
        Assert.NotSame(first, game.Levels.CurrentLevel);
        Assert.Equal(1, game.Levels.Attempts);
        Assert.Equal("LevelStart", game.EventNames[^1]);
        // The stored number is 1 and events count from one, hence levelNum=2.
        Assert.StartsWith("levelNum=2;", game.Events[^1].Parameters);
    }

    [Fact]
    public void Continue_with_no_reward_leaves_the_coins_and_raises_no_coin_event()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        // Set before the win, so the whole reward comes to 0; Continue must then skip the coin
        // change, not raise an event for adding nothing.
        sc.bal!.winCoinsCount = 0;
        game.Levels.CurrentLevel!.WinLevel();
        var win = game.RunUntilShown<WinScreen>();
        int coinEvents = 0;
        StatisticsManager.OnCoinsChanged += _ => coinEvents++;
        game.Click(win.continueButton!);
        game.RunUntilShown<GameScreen>();
        Assert.Equal(0, game.Stats.CoinsCount);
        Assert.Equal(0, coinEvents);
    }

    /// <summary>
    /// Three different kinds of damage must end alike: an image whose sprite is missing, a name
    /// given twice, and a negative mass.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Broken", "components": [ { "type": "Level" } ], "children": [ { "name": "Art", "rect": {}, "components": [ { "type": "Image", "sprite": { "asset": "ui/missing" } } ] } ] }""")]
    [InlineData("""{ "name": "Broken", "name": "Twice", "components": [ { "type": "Level" } ] }""")]
    [InlineData("""{ "name": "Broken", "components": [ { "type": "RigidBody", "mass": -1 }, { "type": "Level" } ] }""")]
    public void A_broken_level_is_reported_once_and_skipped_for_the_next_playable_entry(string level01)
    {
        using var game = TestGame.StartWithFixtures(null, root => File.WriteAllText(
            Path.Combine(root, "templates", "levels", "level01.json"), level01));
        game.RunUntilShown<GameScreen>();
        Assert.Equal("levels/level02", game.Levels.currentLevelPrefab?.Name);
        Assert.NotNull(game.Levels.CurrentLevel);
        // Skipping the broken entry moves the stored number from 0 to 1, although nothing was won.
        Assert.Equal(1, game.Stats.CurrentLevelNumber);
        var error = Assert.Single(game.Errors);
        Assert.Contains("templates/levels/level01.json", error, StringComparison.Ordinal);
        Assert.EndsWith("; it is skipped", error, StringComparison.Ordinal);
        Assert.Equal(0, game.Runtime.ErrorCount);   // reported as a message, not as a stray exception

        // Asking for the broken entry again leads to level02 once more, but the error is not
        // repeated.
        game.Levels.StartLevel(0, false);
        game.RunUntilShown<GameScreen>();
        Assert.Equal("levels/level02", game.Levels.currentLevelPrefab?.Name);
        Assert.Single(game.Errors);
    }

    [Fact]
    public void Step_start_raises_no_level_start_and_sends_nothing()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        int starts = 0;
        BaseLevel.OnLevelStart += _ => starts++;
        // Built by hand beside the running level, so no manager takes part in its start.
        var o = game.Runtime.CreateObject("Loose step");
        var main = o.AddComponent<Level>();
        var step = o.CreateChild("Step").AddComponent<Step>();
        // Ties the step to its main level as index 0, and has to come before StartLevel.
        step.InitAsStep(main, 0);
        // The running level has already sent its LevelStart, so the count is compared with this
        // value and not with zero.
        int before = game.Events.Count;
        step.StartLevel();
        Assert.Equal(LevelState.Playing, step.CurrentState);
        Assert.Equal(0, starts);
        Assert.Equal(before, game.Events.Count);
    }
}
