/*
 * Walks through the two steps of the first level's tutorial, Left and then Right, and checks at
 * each point which block can rotate. Taps on a locked block must leave the turn count alone, which
 * separates a real lock from a mere flag. The hint label is hidden by scaling its root to zero, so
 * the tests read its scale.
 */
using System.Numerics;
using CustomUI;
using Turnfall.Game.Gameplay;
using UI;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.Gameplay;

public sealed class TutorialControllerTests
{
    [Fact]
    public void The_tutorial_unlocks_one_block_at_a_time_shows_the_hint_at_the_first_step_only_and_locks_everything_after()
    {
        using var game = StartAt(0);
        var tutorial = On<TutorialController>();
        var left = BlockNamed("Left");
        var right = BlockNamed("Right");
        var view = ((GameScreen)GUIManager.Instance!.ScreenManager!.ActualScreen.Value!).UITutorialView!;
        game.RunFrames(20);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal(tutorial.tutorialText, view.label!.text);
        Assert.Equal(Vector3.One, view.labelRoot!.LocalScale);
        Assert.True((left.CanRotate, right.CanRotate) == (true, false));

        int turns = 0;
        Block.OnRotateBlock += (_, _) => turns++;
        Tap(game, right);
        Assert.Equal(0, turns);
        Tap(game, left);
        Assert.Equal(1, turns);
        // Waits out the turn at 60 frames to the second, plus 20 for the hint to shrink. Both
        // blocks are locked between the steps.
        game.RunFrames((int)(left.rotateDuration * 60) + 20);
        Assert.True((left.CanRotate, right.CanRotate) == (false, false));
        Assert.Equal(Vector3.Zero, view.labelRoot.LocalScale);

        game.RunUntil(() => right.CanRotate, 60, "the second step");
        Assert.Equal(1, tutorial.StepIndex);
        Assert.False(left.CanRotate);
        // A block whose step is done must stay locked during the next one.
        Tap(game, left);
        Assert.Equal(1, turns);
        Tap(game, right);
        Assert.Equal(2, turns);
        game.RunFrames(180);
        Assert.True((left.CanRotate, right.CanRotate) == (false, false));
        // Index 2 is one past the last of the two steps: the tutorial is over.
        Assert.Equal(2, tutorial.StepIndex);
        Assert.Equal(Vector3.Zero, view.labelRoot.LocalScale);
    }
}
