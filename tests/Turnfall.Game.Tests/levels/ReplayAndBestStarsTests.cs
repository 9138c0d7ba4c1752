/*
 * Covers what follows from the stars of a win: the best count stored per level, the coins paid,
 * the text on the win screen and the tiles of the level map. StartWithProgress puts a game at a
 * chosen point of progress, and WinWith ends the level being played with a chosen number of stars.
 * Two numbers must be kept apart throughout: the stored number, which says how far the player has
 * come, and the played number, which can be lower during a replay.
 */
using CustomUI;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using UI;

namespace Turnfall.Game.Tests.Levels;

/// <summary>Best stars per level, the level map, replays of earlier levels and the reward that follows the stars,
/// on the shipped main scene.</summary>
public sealed class ReplayAndBestStarsTests
{
    /// <summary>Wins the level being played with <paramref name="stars"/> stars: that star's count of its balls is
    /// marked accepted, then the level is won as the win button would.</summary>
    internal static void WinWith(TestGame game, int stars)
    {
        var level = game.Levels.CurrentLevel!;
        var progress = level.SceneObject.GetComponentInChildren<ProgressController>()!;
        var balls = level.SceneObject.GetComponentsInChildren<Ball>();
        // Zero stars needs its own case, as stars - 1 would index -1. Two stars read element 1,
        // the number of balls needed for the second star.
        int need = stars == 0 ? 0 : progress.starsProgresses[stars - 1];
        // Only the accepted list is filled and no ball moves, so the level must hold at least this
        // many balls.
        for (int i = 0; i < need; i++) progress.acceptedBalls.Add(balls[i]);
        level.WinLevel();
    }

    /// <summary>
    /// Progress is written before the frames that bring up the first level, so that level is the
    /// one at levelIndex. For example, (3, (1, 3)) plays index 3 with three stars already stored
    /// for index 1. The caller must dispose the game.
    /// </summary>
    private static TestGame StartWithProgress(int levelIndex, params (int Level, int Stars)[] best)
    {
        var game = TestGame.Start();
        using (game.Game.Enter())
        {
            game.Stats.CurrentLevelNumber = levelIndex;
            foreach (var (level, stars) in best) game.Stats.RecordStars(level, stars);
        }
        game.RunUntilShown<GameScreen>();
        return game;
    }

    [Fact]
    public void Best_stars_never_go_down_are_kept_per_level_and_sum_over_the_reached_levels()
    {
        using var game = StartWithProgress(3);
        var stats = game.Stats;

        Assert.Equal(0, stats.GetBestStars(0));
        // RecordStars returns true only when the stored best rises, so a lower or an equal count
        // gives false.
        Assert.True(stats.RecordStars(0, 2));
        Assert.False(stats.RecordStars(0, 1));
        Assert.False(stats.RecordStars(0, 2));
        Assert.True(stats.RecordStars(0, 9));   // held to three
        Assert.True(stats.RecordStars(2, 1));
        Assert.True(stats.RecordStars(7, 3));   // beyond the progress: kept, not counted in the total
        Assert.False(stats.RecordStars(-1, 3));

        Assert.Equal(3, stats.GetBestStars(0));
        Assert.Equal(0, stats.GetBestStars(1));
        // Progress 3 covers indexes 0 to 3: 3 + 0 + 1 + 0 = 4. The three stars of index 7 are left
        // out.
        Assert.Equal(4, stats.TotalStars);
        var prefs = game.Runtime.Preferences;
        Assert.Equal(3, prefs.GetInt("BestStars.0"));
        Assert.Equal(1, prefs.GetInt("BestStars.2"));
        // A hand-edited value out of range reads inside it.
        prefs.SetInt("BestStars.1", 40);
        // The limit of three applies on reading too, not only when stars are recorded.
        Assert.Equal(3, stats.GetBestStars(1));
    }

    [Fact]
    public void A_first_win_records_its_stars_says_complete_and_pays_the_reward_of_those_stars()
    {
        using var game = StartWithProgress(0);
        WinWith(game, 2);

        var win = game.RunUntilShown<WinScreen>(600);

        Assert.Equal(2, game.Stats.GetBestStars(0));
        Assert.Equal("Level 1", win.levelLabel!.text);
        // The best rose from 0 to 2, but with no earlier win to beat this does not count as a new
        // best.
        Assert.Equal("Complete!", win.subtitleLabel!.text);
        Assert.Equal("15", win.coinsCountLabel!.text);
        game.Click(win.continueButton!);
        Assert.Equal(15, game.Stats.CoinsCount);
    }

    /// <summary>
    /// Counts outside 1 to 3 take the nearest share: 0 pays like one star and 4 like three.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 5)]
    [InlineData(2, 15)]
    [InlineData(3, 25)]
    [InlineData(4, 25)]
    public void The_reward_follows_the_stars_as_shares_of_the_full_reward(int stars, int coins)
    {
        var balance = new Balance { winCoinsCount = 25, starsRewardShares = [0.2f, 0.6f, 1f] };
        // With 25 coins the shares give 25 × 0.2 = 5, 25 × 0.6 = 15 and 25 × 1 = 25.
        Assert.Equal(coins, balance.WinReward(stars));
        // A balance that is given no shares pays the full reward at each of these star counts.
        Assert.Equal(25, new Balance { winCoinsCount = 25 }.WinReward(stars));
    }

    [Fact]
    public void Replaying_an_earlier_level_from_the_map_keeps_its_better_best_reports_the_level_played_and_continues_to_the_real_next_level()
    {
        using var game = StartWithProgress(3, (1, 3));
        using (game.Game.Enter()) game.Levels.ShowLevelMap();
        var map = game.RunUntilShown<LevelMapScreen>();
        // The map shows the levels reached, including the current one, index 3, which is not yet
        // won.
        Assert.Equal([0, 1, 2, 3], map.Tiles.Select(t => t.LevelIndex));
        Assert.Equal(3, map.Tiles[1].Stars);

        game.Click(map.Tiles[1].button!);
        var screen = game.RunUntilShown<GameScreen>();
        Assert.Equal("Level 2", screen.lvlNumberLabel!.text);
        Assert.Equal(1, game.Levels.PlayedLevelNumber);
        Assert.StartsWith("levelNum=2;", game.Events[^1].Parameters);

        WinWith(game, 1);
        Assert.StartsWith("levelNum=2;", game.Events[^1].Parameters);
        Assert.Equal("LevelComplete", game.EventNames[^1]);
        // Only a win at the point of progress advances the stored number; winning index 1 again
        // leaves it at 3.
        Assert.Equal(3, game.Stats.CurrentLevelNumber);
        Assert.Equal(3, game.Stats.GetBestStars(1));
        var win = game.RunUntilShown<WinScreen>(600);
        Assert.Equal("Level 2", win.levelLabel!.text);
        Assert.Equal("Complete!", win.subtitleLabel!.text);
        // Pays for the one star of this win, 5 coins, not for the stored best of three.
        Assert.Equal("5", win.coinsCountLabel!.text);

        game.Click(win.continueButton!);
        var next = game.RunUntilShown<GameScreen>();
        // Continue goes to stored index 3, shown as Level 4, and not to the level after the one
        // replayed.
        Assert.Equal("Level 4", next.lvlNumberLabel!.text);
        Assert.StartsWith("levelNum=4;", game.Events[^1].Parameters);
        Assert.Equal(3, game.Stats.CurrentLevelNumber);
    }

    [Fact]
    public void Beating_an_earlier_win_says_new_best_and_stores_the_new_count()
    {
        using var game = StartWithProgress(2, (0, 1));
        using (game.Game.Enter()) game.Levels.StartLevel(0, false);
        game.RunUntilShown<GameScreen>();

        WinWith(game, 3);
        var win = game.RunUntilShown<WinScreen>(600);

        Assert.True(win.ShowsNewBest);
        Assert.Equal("New best!", win.subtitleLabel!.text);
        Assert.Equal(3, game.Stats.GetBestStars(0));
        Assert.Equal(2, game.Stats.CurrentLevelNumber);
        // Holds level 0, 3 stars, the earlier best of 1 and the new-best mark. The earlier best
        // has to be read before the new one is stored.
        Assert.Equal(new LevelResult(0, 3, 1, true), game.Levels.LastWin);
    }

    [Fact]
    public void The_levels_button_of_the_win_screen_pays_once_and_opens_the_map_on_the_page_of_the_current_level()
    {
        // Winning index 19 moves progress to 20, which puts the current level on the second page.
        using var game = StartWithProgress(19);
        WinWith(game, 3);
        var win = game.RunUntilShown<WinScreen>(600);

        game.Click(win.levelsButton!);
        game.Click(win.continueButton!);   // the hide holds the input lock
        var map = game.RunUntilShown<LevelMapScreen>();

        // Either button pays the reward, so 25 and not 50 shows that only the first press counted.
        Assert.Equal(25, game.Stats.CoinsCount);
        Assert.Null(game.Levels.CurrentLevel);
        // Progress 20 (shown as 21): 21 levels reached, 16 to a page; the second page holds 17 to 21.
        Assert.Equal(2, map.PageCount);
        Assert.Equal(1, map.Page);
        Assert.Equal([16, 17, 18, 19, 20], map.Tiles.Select(t => t.LevelIndex));
        // Tile 3 of the second page is index 16 + 3 = 19, the level just won.
        Assert.Equal(3, map.Tiles[3].Stars);
        Assert.Equal("2 / 2", map.pageLabel!.text);
        // The total is out of three stars for each reached level: 21 × 3 = 63.
        Assert.Equal("3 / 63", map.totalLabel!.text);
        Assert.Equal("Play level 21", map.playLabel!.text);
        Assert.False(map.nextButton!.interactable);

        game.Click(map.previousButton!);
        Assert.Equal(16, map.Tiles.Count);
        Assert.Equal(0, map.Tiles[0].LevelIndex);
        Assert.False(map.previousButton!.interactable);

        // Play starts the current level whichever page is open; here the first page is showing.
        game.Click(map.playButton!);
        var screen = game.RunUntilShown<GameScreen>();
        Assert.Equal("Level 21", screen.lvlNumberLabel!.text);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Leaving_a_level_for_the_map_destroys_it_without_a_fail_and_is_refused_while_a_win_waits_for_its_screen()
    {
        using var game = StartWithProgress(0);
        var level = game.Levels.CurrentLevel!;
        using (game.Game.Enter()) game.Levels.ShowLevelMap();
        game.RunUntilShown<LevelMapScreen>();
        Assert.True(level.IsDestroyed);
        // Leaving for the map is neither a loss nor a restart, so no event follows the start.
        Assert.Equal(["LevelStart"], game.EventNames);
        Assert.Null(game.Within(() => game.Game.Context.LevelProgress.Value));

        var map = (LevelMapScreen)game.Screen!;
        game.Click(map.Tiles[0].button!);
        game.RunUntilShown<GameScreen>();
        game.Levels.CurrentLevel!.WinLevel();
        // During the win delay the level can be neither left nor restarted. The ShowLevelMap call
        // below is therefore ignored, and the win screen still comes.
        Assert.False(game.Levels.CanLeaveLevel);
        Assert.False(game.Levels.CanRestart);
        using (game.Game.Enter()) game.Levels.ShowLevelMap();
        game.RunUntilShown<WinScreen>(600);
        Assert.True(game.Levels.CanLeaveLevel);
    }
}
