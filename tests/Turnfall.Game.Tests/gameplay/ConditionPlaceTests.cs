/*
 * Drops the same ball into one cup twice and checks that each catch is counted anew and enlarges
 * the ball's collider, and that the first frees its locked axis and rotations.
 */
using System.Numerics;
using Turnfall.Game.Gameplay;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.Gameplay;

public sealed class ConditionPlaceTests
{
    [Fact]
    public void A_ball_that_falls_into_a_cup_twice_is_accepted_twice_freed_and_grown_each_time()
    {
        using var game = StartAt(0);
        var cup = CupNamed("CupLeft");
        cup.colliderScaleMultiplier = 1.5f;
        var progress = On<ProgressController>();
        var ball = BallNamed("Ball5");
        Assert.True(ball.Rb!.lockPositionZ);
        // Well above the rim, clear of the counting volume (it reaches 1.15 m above the floor).
        var above = cup.Transform.Position + new Vector3(0, 2.0f, 0);

        Place(ball, above);
        game.RunUntil(() => progress.AcceptedBalls.Count == 1, 120, "the first catch");
        Assert.False(ball.Rb.lockPositionZ || ball.Rb.lockRotationX || ball.Rb.lockRotationY);
        // Each catch multiplies the radius by the cup's 1.5: it is 0.3 after the first and 0.3 ×
        // 1.5 = 0.45 after the second.
        Assert.Equal(0.3f, ball.SphereCollider!.radius, 4);

        game.RunFrames(30);
        Place(ball, above);
        game.RunUntil(() => progress.AcceptedBalls.Count == 2, 120, "the second catch");
        // The list records catches, not distinct balls, so the same ball stands in it twice.
        Assert.Equal(new[] { ball, ball }, progress.AcceptedBalls);
        Assert.Equal(0.45f, ball.SphereCollider.radius, 4);
    }
}
