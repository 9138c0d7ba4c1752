using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Game.Gameplay;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.Gameplay;

public sealed class RotateBallsWithBlockControllerTests
{
    [Fact]
    public void A_ball_as_far_from_two_pivots_goes_under_the_block_listed_first()
    {
        using var game = StartAt(0);
        var carrier = On<RotateBallsWithBlockController>();
        var left = BlockNamed("Left");
        var right = BlockNamed("Right");
        Assert.Equal(new[] { left, right }, carrier.Blocks);
        var ball = BallNamed("Ball5");
        // Midway between the pivots, between the planks' ends; grown so that it reaches both planks, and held
        // there, so that it lies on both and is as far from both pivots.
        var midway = (left.Transform.Position + right.Transform.Position) / 2;
        Assert.Equal(Vector3.Distance(midway, left.Transform.Position), Vector3.Distance(midway, right.Transform.Position));
        ball.SphereCollider!.radius = 0.3f;
        ball.Rb!.useGravity = false;
        Place(ball, midway);
        Tap(game, left);
        Assert.Same(left.SceneObject, ball.SceneObject.Parent);
    }

    [Fact]
    public void A_ball_that_does_not_lie_on_its_nearest_block_waits_under_the_carrier_and_is_not_swept_by_the_turn()
    {
        using var game = StartAt(0);
        var carrier = On<RotateBallsWithBlockController>();
        var left = BlockNamed("Left");
        var right = BlockNamed("Right");
        var flying = BallNamed("Ball5");
        var stacked = BallNamed("Ball1");
        var onTop = BallNamed("Ball2");
        // High above the left plank's pivot, out of reach of the plank and of its balls as they turn (nearest
        // pivot: the left one), and a ball resting on a ball that lies on the plank.
        Place(flying, left.Transform.Position + new Vector3(0, 1.5f, 0));
        flying.Rb!.useGravity = false;
        Place(onTop, stacked.Transform.Position + new Vector3(0, 0.4f, 0));
        var before = flying.Transform.Position;
        Tap(game, left);

        Assert.Same(carrier.SceneObject, flying.SceneObject.Parent);
        Assert.Same(left.SceneObject, stacked.SceneObject.Parent);
        Assert.Same(left.SceneObject, onTop.SceneObject.Parent);
        game.RunFrames(10);
        Assert.True(Vector3.Distance(before, flying.Transform.Position) < 0.05f, $"the turn swept the flying ball to {flying.Transform.Position}");
        _ = right;
    }

    [Fact]
    public void A_ball_below_the_height_line_leaves_the_carrier_in_that_frame_and_is_never_regrouped()
    {
        using var game = StartAt(0);
        var carrier = On<RotateBallsWithBlockController>();
        var ball = BallNamed("Ball5");
        var home = ball.Transform.Position;
        Place(ball, new Vector3(0.4f, carrier.ballsParentHeight - 0.3f, 0));
        game.RunFrames(1);
        Assert.DoesNotContain(ball, carrier.createdBalls);
        Assert.Same(carrier.SceneObject, ball.SceneObject.Parent);

        Place(ball, home);
        game.RunFrames(2);
        Tap(game, BlockNamed("Left"));
        Assert.Same(carrier.SceneObject, ball.SceneObject.Parent);
        Assert.Equal(7, carrier.createdBalls.Count);
    }
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-3f, false)]
    public void A_ball_beside_a_blocks_end_rides_the_turn_only_when_it_is_not_falling_past(float fallSpeed, bool rides)
    {
        using var game = StartAt(0);
        var carrier = On<RotateBallsWithBlockController>();
        var left = BlockNamed("Left");
        var ball = BallNamed("Ball5");
        var box = left.GetComponent<BoxCollider>()!;
        // Just past the plank's outer end, level with it and 5 cm from its box: within the reach margin. Held there
        // (no gravity) at rest, or passing at a falling ball's speed.
        var local = new Vector3(box.center.X + box.size.X / 2 + ball.SphereCollider!.radius + 0.05f, box.center.Y, 0);
        Place(ball, Vector3.Transform(local, left.Transform.WorldMatrix));
        ball.Rb!.useGravity = false;
        ball.Rb.Velocity = new Vector3(0, fallSpeed, 0);
        Tap(game, left);

        Assert.Same(rides ? left.SceneObject : carrier.SceneObject, ball.SceneObject.Parent);
    }
}
