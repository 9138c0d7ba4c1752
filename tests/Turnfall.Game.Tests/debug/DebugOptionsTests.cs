/*
 * Calls the actions of DebugOptions on a running game and checks their effect on the level, the
 * saved progress and the recorded events. DebugOptions is given only a callback and finds the
 * running game's managers by itself. DeletePrefs invokes that callback to quit.
 */
using Turnfall.Game.Debug;
using UI;

namespace Turnfall.Game.Tests.Debug;

public sealed class DebugOptionsTests
{
    [Fact]
    public void Level_then_start_plays_that_entry_from_attempt_one_and_a_second_win_press_does_nothing()
    {
        using var game = TestGame.StartWithFixtures("levels/Fixtures");
        var options = new DebugOptions(() => { });
        game.RunUntilShown<GameScreen>();
        // Restarting first means that the attempt count of 1 below has to come from StartLevel.
        game.Levels.RestartLevel();
        options.Level = 4;
        Assert.Equal(4, game.Stats.CurrentLevelNumber);
        Assert.Equal("Steps3", game.Levels.CurrentLevel!.Name);   // writing does not start it
        options.StartLevel();
        Assert.Equal("Copy4", game.Levels.CurrentLevel!.Name);
        Assert.Equal(1, game.Levels.Attempts);
        var screen = game.RunUntilShown<GameScreen>();
        Assert.Equal("Level 5", screen.lvlNumberLabel!.text);

        options.WinLevel();
        options.WinLevel();
        Assert.Equal(1, game.EventNames.Count(n => n == "LevelComplete"));
        // One win moves entry 4 to 5; a second win that counted would show here or as another
        // LevelComplete.
        Assert.Equal(5, options.Level);
    }

    [Fact]
    public void Lose_add_coins_and_delete_prefs_do_what_they_say()
    {
        using var game = TestGame.Start();
        bool quit = false;
        var options = new DebugOptions(() => quit = true);
        game.RunUntilShown<GameScreen>();
        options.LoseLevel();
        Assert.Equal("LevelFail", game.EventNames[^1]);
        options.AddCoins();
        Assert.Equal(500, game.Stats.CoinsCount);

        options.Level = 3;
        // Changes a setting besides level and coins, so that DeletePrefs is seen to clear its key
        // too.
        Turnfall.Game.Services.VibrationManager.Instance!.IsVibrationActive = false;
        options.DeletePrefs();
        Assert.True(quit);
        Assert.Equal(0, game.Stats.CoinsCount);
        Assert.Equal(0, game.Stats.CurrentLevelNumber);
        Assert.False(game.Runtime.Preferences.Has(Turnfall.Game.Services.VibrationManager.IsTurnedOnKey));
    }
}
