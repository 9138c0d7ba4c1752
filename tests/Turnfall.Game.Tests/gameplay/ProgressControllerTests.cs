/*
 * Drives the win and lose rules of ProgressController by reporting catches and misses for chosen
 * balls. The referee answers inside the report itself, so most tests read the level state straight
 * after a call. Only the idle win depends on time, and there the tests count frames at 60 to the
 * second.
 */
using System.Numerics;
using CustomUI;
using Tavos;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using UI;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.Gameplay;

/// <summary>The referee of level 1: eight balls, stars at 3, 6 and 8. Catches and misses are reported the way the
/// cups and the miss zone report them (their trigger handlers), so the counts are exact.</summary>
public sealed class ProgressControllerTests
{
    /// <summary>
    /// Runs no frame and does not wait for the ball to travel, so the caller can check the state
    /// between two reports.
    /// </summary>
    private static void Catch(int ball) => CupNamed("CupRight").OnTriggerEnter(BallNamed("Ball" + ball).SphereCollider!);

    private static void Miss(int ball) => On<ProgressController>().BallMissController!.OnTriggerEnter(BallNamed("Ball" + ball).SphereCollider!);

    [Fact]
    public void The_third_catch_shows_the_win_button_and_the_eighth_wins_at_once()
    {
        using var game = StartAt(0);
        var button = ((GameScreen)GUIManager.Instance!.ScreenManager!.ActualScreen.Value!).UIWinButtonView!;
        var shown = button.showAnimation!;
        Catch(1);
        Catch(2);
        game.RunFrames(2);
        Assert.DoesNotContain(shown.CurrentState, new[] { TavoState.PlayedForward, TavoState.EndState });
        Catch(3);
        game.RunFrames(2);
        // Either state will do, as two frames after the third catch the animation may be under way
        // or already over.
        Assert.Contains(shown.CurrentState, new[] { TavoState.PlayedForward, TavoState.EndState });
        for (int i = 4; i <= 7; i++) Catch(i);
        Assert.Equal(LevelState.Playing, CurrentLevel.CurrentState);
        Catch(8);
        Assert.Equal(LevelState.Win, CurrentLevel.CurrentState);
        Assert.Empty(On<ProgressController>().MissedBalls);
    }

    [Fact]
    public void Two_stars_win_after_ten_idle_seconds_and_every_catch_or_turn_starts_the_wait_again()
    {
        using var game = StartAt(0);
        // The left plank's four balls go far away, so that turning Left further down cannot roll
        // them into a cup and add catches of their own.
        for (int i = 1; i <= 4; i++) Place(BallNamed("Ball" + i), new Vector3(-100, 10 * i, 0));
        for (int i = 1; i <= 6; i++) Catch(i);
        // 540 frames are 9 seconds, just short of the wait. Without a restart at the seventh
        // catch, the next 540 would pass the ten seconds and win too early.
        game.RunFrames(540);
        Catch(7);
        game.RunFrames(540);
        Assert.Equal(LevelState.Playing, CurrentLevel.CurrentState);
        Tap(game, BlockNamed("Left"));
        // The tap runs two frames itself, so 538 more make 540 since the press; the 70 allowed
        // below then reach past frame 600.
        game.RunFrames(538);
        Assert.Equal(LevelState.Playing, CurrentLevel.CurrentState);
        game.RunUntil(() => CurrentLevel.CurrentState == LevelState.Win, 70, "the two-star win");
        Assert.Equal(7, On<ProgressController>().AcceptedBalls.Count);
    }

    [Fact]
    public void The_level_is_lost_once_the_balls_not_missed_cannot_reach_one_star_caught_balls_included()
    {
        using var game = StartAt(0);
        Catch(1);
        // Ball1 is reported missed after its catch. Five misses leave 8 - 5 = 3 balls, just enough
        // for the first star; the sixth leaves 2 and loses the level, although Ball1 stays among
        // the accepted.
        for (int i = 1; i <= 5; i++) Miss(i);
        Assert.Equal(LevelState.Playing, CurrentLevel.CurrentState);
        Miss(6);
        Assert.Equal(LevelState.Lose, CurrentLevel.CurrentState);
        var progress = On<ProgressController>();
        Assert.Single(progress.AcceptedBalls);
        Assert.Equal(6, progress.MissedBalls.Count);
    }
    [Fact]
    public void Grey_balls_nothing_can_wake_any_more_do_not_keep_a_level_out_of_reach_of_its_first_star_open()
    {
        // Level 12: four active balls, two grey ones that only a ball's touch wakes, stars at 3, 5 and 6.
        using var game = StartAt(11);
        void Ball(string name, bool caught)
        {
            var collider = BallNamed(name).SphereCollider!;
            if (caught) CupNamed("Cup").OnTriggerEnter(collider);
            else On<ProgressController>().BallMissController!.OnTriggerEnter(collider);
        }
        // The case needs the grey balls asleep at the start; an awake Ball5 could still be caught
        // by itself.
        Assert.False(BallNamed("Ball5").isActive);
        Ball("Ball1", caught: true);
        Ball("Ball2", caught: false);
        Ball("Ball3", caught: false);
        // One active ball left may still wake the grey pair: three more could be caught.
        Assert.Equal(LevelState.Playing, CurrentLevel.CurrentState);
        // Nothing is left to wake the grey pair, so the one catch is all the level can reach,
        // below the 3 of the first star.
        Ball("Ball4", caught: false);
        Assert.Equal(LevelState.Lose, CurrentLevel.CurrentState);
    }
}
