using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Physics;

public class TriggerEdgeTests
{
    [Fact]
    public void A_ball_rocking_at_the_edge_of_a_trigger_enters_once_and_enters_again_only_after_it_left()
    {
        using var rt = new GameRuntime();
        // The trigger's top face at y = 0.
        var trigger = PhysicsScene.Box(rt, "Trigger", new Vector3(0, -1, 0), new Vector3(2, 2, 2), trigger: true);
        var events = trigger.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 1, 0), radius: 0.2f);
        ball.useGravity = false;

        // A ball perched at the edge rocks across it by a centimetre or two: none of that is an entry. Once it
        // reaches 10 cm in, it has entered; rocking out and back to a shallow overlap is still no new entry; only
        // reaching deep into the volume again after leaving it is.
        float[] bottoms = [-0.01f, 0.01f, -0.02f, -0.10f, -0.01f, 0.01f, -0.02f, -0.10f];
        int[] expected = [0, 0, 0, 1, 1, 1, 1, 2];
        for (int i = 0; i < bottoms.Length; i++)
        {
            ball.Transform.Position = new Vector3(0, bottoms[i] + 0.2f, 0);
            ball.Velocity = Vector3.Zero;
            PhysicsScene.Run(rt, 3);
            Assert.True(expected[i] == events.Triggers.Count, $"after the ball's bottom went to {bottoms[i]} m: {events.Triggers.Count} entries, expected {expected[i]}");
        }
    }
}
