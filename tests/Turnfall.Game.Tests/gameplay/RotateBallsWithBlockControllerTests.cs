using System.Numerics;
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
        var midway = (left.Transform.Position + right.Transform.Position) / 2;
        Assert.Equal(Vector3.Distance(midway, left.Transform.Position), Vector3.Distance(midway, right.Transform.Position));
        Place(ball, midway);
        Tap(game, left);
        Assert.Same(left.SceneObject, ball.SceneObject.Parent);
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
}
