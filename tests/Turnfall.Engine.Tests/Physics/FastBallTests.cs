using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Physics;

public class FastBallTests
{
    // A 10 cm ball at 20 m/s moves 0.33 m per step, far more than its radius: without continuous collision
    // detection it passes thin walls and triggers in most start phases.
    [Theory]
    [InlineData(0.00f)]
    [InlineData(0.07f)]
    [InlineData(0.15f)]
    [InlineData(0.26f)]
    public void Small_fast_ball_neither_passes_a_thin_wall_nor_skips_a_thin_trigger_and_hits_the_wall_once(float startPhase)
    {
        using var rt = new GameRuntime();
        var trigger = PhysicsScene.Box(rt, "Trigger", new Vector3(1, 0, 0), new Vector3(0.02f, 2, 2), trigger: true);
        var events = trigger.AddComponent<EventRecorder>();
        var wall = PhysicsScene.Box(rt, "Wall", new Vector3(3, 0, 0), new Vector3(0.02f, 2, 2));
        var wallEvents = wall.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(-1 + startPhase, 0, 0), radius: 0.05f);
        ball.useGravity = false;
        ball.Velocity = new Vector3(20, 0, 0);

        PhysicsScene.Run(rt, 30);

        Assert.Single(events.Triggers);
        Assert.Single(wallEvents.Contacts);
        Assert.True(ball.Transform.Position.X < 3f, $"ball passed the wall: x = {ball.Transform.Position.X:F2}");
    }
}
