/*
 * Follows a tap from the pointer press to the turned block: the order in which the handlers run,
 * how balls ride the turn and fall into a cup, and how a locked block answers. The harness tap
 * runs one frame pressed and one released, so two frames of a turn or shake have passed when it
 * returns. Block.OnRotateBlock is static and would keep a test's handler after its game is gone,
 * so each handler added here is removed in a finally block.
 */
using System.Numerics;
using Turnfall.Game.Gameplay;
using Turnfall.Sdk.Haptics;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.Gameplay;

public sealed class RoadOfOneTapTests
{
    [Fact]
    public void A_tap_turns_the_block_and_its_handlers_run_balls_then_tutorial_then_carrier_then_referee()
    {
        using var game = StartAt(0);
        // The list is in calling order: eight balls, then the tutorial, the carrier and the
        // referee, 8 + 3 = 11.
        var targets = Block.HandlerTargets;
        Assert.Equal(11, targets.Count);
        Assert.All(targets.Take(8), t => Assert.IsType<Ball>(t));
        Assert.IsType<TutorialController>(targets[8]);
        Assert.IsType<RotateBallsWithBlockController>(targets[9]);
        Assert.IsType<ProgressController>(targets[10]);

        var haptics = RecordHaptics(game);
        var left = BlockNamed("Left");
        var right = BlockNamed("Right");
        var start = left.Transform.Rotation;
        Tap(game, left);

        Assert.False(left.CanRotate);
        Assert.Equal(new[] { HapticKind.Selection }, haptics);
        // One tap regroups the balls of both planks, also those on the plank that does not turn: 1
        // to 4 under Left, 5 to 8 under Right.
        for (int i = 1; i <= 8; i++)
            Assert.Same(i <= 4 ? left.SceneObject : right.SceneObject, BallNamed("Ball" + i).SceneObject.Parent);
        game.RunFrames(30);
        // The angle between two rotations is twice the arc cosine of their dot product, about
        // 0.707 for 90 degrees. The absolute value is taken because q and -q are the same
        // rotation, and the clamp keeps a rounding error above 1 from giving NaN.
        float turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(start, left.Transform.Rotation)), 0, 1)) * 180 / MathF.PI;
        Assert.InRange(turned, 89.9f, 90.1f);

        var progress = On<ProgressController>();
        game.RunUntil(() => progress.AcceptedBalls.Count == 4, 300, "the four balls of the left plank to be caught");
        Assert.Equal(4, haptics.Count(h => h == HapticKind.LightImpact));
        // A caught ball no longer belongs to the plank: it hangs under the level root again.
        for (int i = 1; i <= 4; i++) Assert.Same(Root, BallNamed("Ball" + i).SceneObject.Parent);
    }

    [Fact]
    public void A_ball_turns_rigidly_with_its_block_and_rolls_off_into_the_cup_when_the_turn_ends()
    {
        using var game = StartAt(0);
        var left = BlockNamed("Left");
        var ball = BallNamed("Ball1");
        // In the block's own space a ball that turns rigidly with it keeps its position, so any
        // change is sliding.
        var before = left.Transform.InverseTransformPoint(ball.Transform.Position);
        Tap(game, left);
        // Twenty frames stay inside the turn, which the test above finds complete 32 frames after
        // the press.
        for (int i = 0; i < 20; i++)
        {
            var local = left.Transform.InverseTransformPoint(ball.Transform.Position);
            Assert.True(Vector3.Distance(before, local) < 0.02f, $"frame {i}: the ball slid on the turning block from {before} to {local}");
            game.RunFrames(1);
        }
        var cup = CupNamed("CupLeft");
        bool caught = false;
        cup.OnAcceptBall += b => caught |= ReferenceEquals(b, ball);
        game.RunUntil(() => caught, 240, "the ball to fall into the left cup");
        var offBlock = left.Transform.InverseTransformPoint(ball.Transform.Position);
        Assert.True(Vector3.Distance(before, offBlock) > 0.5f, "the ball left the block");
    }

    [Fact]
    public void A_tap_on_the_balls_resting_on_a_block_turns_that_block()
    {
        using var game = StartAt(2);
        var side = BlockNamed("Side");
        var turned = new List<Block>();
        // Held in a variable so that the very same delegate can be removed again.
        Action<Block, float> record = (b, _) => turned.Add(b);
        Block.OnRotateBlock += record;
        try
        {
            // Just below the top of the middle ball, well above the thin plank itself: its tap area takes the press.
            Tap(game, BallNamed("Ball7").Transform.Position + new Vector3(0, 0.15f, 0));
        }
        finally { Block.OnRotateBlock -= record; }

        // Comparing the whole list also proves that the tap turned the block once and turned no
        // other.
        Assert.Equal(new[] { side }, turned);
    }

    [Fact]
    public void A_tap_on_a_block_the_tutorial_keeps_locked_shakes_it_and_turns_nothing()
    {
        using var game = StartAt(0);
        var right = BlockNamed("Right");
        // The shake moves this child visual, so the block's own transform can be checked for
        // staying still.
        var visual = right.visual!;
        var rest = visual.LocalPosition;
        var start = right.Transform.Rotation;
        int turns = 0;
        Action<Block, float> count = (_, _) => turns++;
        Block.OnRotateBlock += count;
        float swing = 0;
        try
        {
            // The tutorial's first step unlocks Left only, which makes Right the locked block
            // here.
            Tap(game, right);
            for (int i = 0; i < 20; i++)
            {
                // Keeps the largest offset seen, since the shake passes through the rest position
                // and a single sample could miss it.
                swing = MathF.Max(swing, Vector3.Distance(visual.LocalPosition, rest));
                game.RunFrames(1);
            }
        }
        finally { Block.OnRotateBlock -= count; }

        Assert.Equal(0, turns);
        Assert.Equal(1, right.LockedTaps);
        // The lower bound proves a visible shake, the upper one that it stays within ShakeOffset,
        // with a little room for rounding.
        Assert.InRange(swing, 0.03f, Block.ShakeOffset + 1e-4f);
        Assert.Equal(rest, visual.LocalPosition);
        Assert.Equal(start, right.Transform.Rotation);
    }
}

