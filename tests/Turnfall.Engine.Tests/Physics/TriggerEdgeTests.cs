using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Physics;

public class TriggerEdgeTests
{
    private const int TriggerTrackerWindow = 20;

    [Fact]
    public void A_bouncing_ball_that_leaves_a_trigger_and_falls_back_within_a_third_of_a_second_enters_once()
    {
        using var rt = new GameRuntime();
        var trigger = PhysicsScene.Box(rt, "Trigger", new Vector3(0, -1, 0), new Vector3(2, 2, 2), trigger: true);
        var events = trigger.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, -0.5f, 0), radius: 0.2f);
        PhysicsScene.Run(rt, 2);
        Assert.Single(events.Triggers);

        // Kicked up 0.1 m clear of the top (it comes back under gravity within a third of a second).
        ball.Transform.Position = new Vector3(0, 0.3f, 0);
        ball.Velocity = new Vector3(0, 1, 0);
        PhysicsScene.Run(rt, 40);

        Assert.Single(events.Triggers);
        Assert.True(ball.Transform.Position.Y < 0, "the ball did not fall back in");
    }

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
        // reaches 10 cm in, it has entered; rocking out and back, shallow or deep, is still the same stay; only
        // coming back after it has been clear of the volume for a while is a new entry.
        float[] bottoms = [-0.01f, 0.01f, -0.02f, -0.10f, -0.01f, 0.01f, -0.02f, -0.10f, 0.5f, -0.10f];
        int[] expected = [0, 0, 0, 1, 1, 1, 1, 1, 1, 2];
        for (int i = 0; i < bottoms.Length; i++)
        {
            ball.Transform.Position = new Vector3(0, bottoms[i] + 0.2f, 0);
            ball.Velocity = Vector3.Zero;
            // Clear out, it waits past the window within which coming back would still be the same stay.
            PhysicsScene.Run(rt, bottoms[i] > 0.2f ? TriggerTrackerWindow + 5 : 3);
            Assert.True(expected[i] == events.Triggers.Count, $"after the ball's bottom went to {bottoms[i]} m: {events.Triggers.Count} entries, expected {expected[i]}");
        }
    }

    [Fact]
    public void A_trigger_nobody_hears_is_kept_out_of_the_narrow_phase_and_a_handler_added_later_hears_the_ball_inside_enter()
    {
        using var rt = new GameRuntime();
        var trigger = PhysicsScene.Box(rt, "TapArea", new Vector3(0, -1, 0), new Vector3(2, 2, 2), trigger: true);
        var heard = PhysicsScene.Box(rt, "Cup", new Vector3(5, -1, 0), new Vector3(2, 2, 2), trigger: true);
        heard.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, -0.5f, 0), radius: 0.2f);
        ball.useGravity = false;
        var other = PhysicsScene.Ball(rt, "Other", new Vector3(5, -0.5f, 0), radius: 0.2f);
        other.useGravity = false;
        var world = rt.Physics.JitterWorld;
        var counting = new CountingFilter(world.NarrowPhaseFilter!);
        world.NarrowPhaseFilter = counting;

        // Kept awake, each ball overlaps its trigger at every step.
        PhysicsScene.Run(rt, 10, () => { ball.Velocity = new Vector3(0, 0.001f, 0); other.Velocity = new Vector3(0, 0.001f, 0); });
        Assert.Equal(0, counting.Seen("TapArea"));
        Assert.True(counting.Seen("Cup") >= 9, $"the heard trigger met the narrow phase {counting.Seen("Cup")} times in 10 steps");

        var late = trigger.AddComponent<EventRecorder>();
        PhysicsScene.Run(rt, 2, () => ball.Velocity = new Vector3(0, 0.001f, 0));
        Assert.Single(late.Triggers);
    }

    private sealed class CountingFilter(Jitter2.Collision.INarrowPhaseFilter inner) : Jitter2.Collision.INarrowPhaseFilter
    {
        private readonly Dictionary<string, int> _seen = new();

        public int Seen(string name) => _seen.GetValueOrDefault(name);

        public bool Filter(Jitter2.Collision.Shapes.RigidBodyShape shapeA, Jitter2.Collision.Shapes.RigidBodyShape shapeB,
            ref Jitter2.LinearMath.JVector pointA, ref Jitter2.LinearMath.JVector pointB, ref Jitter2.LinearMath.JVector normal, ref float penetration)
        {
            foreach (var shape in new[] { shapeA, shapeB })
                if (shape.RigidBody?.Tag is Turnfall.Engine.Physics.PhysicsBody body)
                    _seen[body.Owner.Name] = _seen.GetValueOrDefault(body.Owner.Name) + 1;
            return inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
