/*
 * Checks that the win screen's star count follows the number of balls the level has accepted, by
 * filling the progress list directly, winning the level and reading the stars shown.
 */
using Turnfall.Game.Gameplay;
using UI;

namespace Turnfall.Game.Tests.Ui;

public sealed class WinStarsTests
{
    [Theory]
    [InlineData(3, 1)]
    [InlineData(6, 2)]
    [InlineData(8, 3)]
    public void The_win_screen_lights_as_many_stars_as_the_level_reached(int accepted, int expectedStars)
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        var level = game.Levels.CurrentLevel!;
        var progress = level.SceneObject.GetComponentInChildren<ProgressController>()!;
        var balls = level.SceneObject.GetComponentsInChildren<Ball>();
        // Level 1 counts 3, 6 and 8 balls for its stars; the win comes through the win button's path.
        for (int i = 0; i < accepted; i++) progress.acceptedBalls.Add(balls[i]);
        level.WinLevel();

        var win = game.RunUntilShown<WinScreen>(600);

        var stars = win.SceneObject.GetComponentInChildren<UIStarsResultView>()!;
        Assert.Equal(expectedStars, stars.Reached);
        // Stars light from index 0, so with two expected, index 1 is the last lit one and index 2
        // must still be an outline. With three there is no next star to check.
        Assert.Equal("ui/star", stars.stars[expectedStars - 1].sprite!.Name);
        if (expectedStars < 3) Assert.Equal("ui/star_outline", stars.stars[expectedStars].sprite!.Name);
    }
}
