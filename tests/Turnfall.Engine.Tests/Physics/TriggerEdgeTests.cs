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
    public void A_trigger_nobody_hears_is_not_tracked_so_a_handler_added_later_hears_the_ball_inside_enter()
    {
        using var rt = new GameRuntime();
        var tapArea = PhysicsScene.Box(rt, "TapArea", new Vector3(0, -1, 0), new Vector3(2, 2, 2), trigger: true);
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, -0.5f, 0), radius: 0.2f);
        ball.useGravity = false;
        var world = rt.Physics.JitterWorld;
        var counting = new CountingFilter(world.NarrowPhaseFilter!);
        world.NarrowPhaseFilter = counting;

        // Kept awake, the ball lies inside the volume at every step.
        PhysicsScene.Run(rt, 10, () => ball.Velocity = new Vector3(0, 0.001f, 0));
        Assert.Equal(0, counting.Seen("TapArea"));

        var late = tapArea.AddComponent<EventRecorder>();
        PhysicsScene.Run(rt, 2, () => ball.Velocity = new Vector3(0, 0.001f, 0));
        Assert.Single(late.Triggers);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_ball_enters_a_turned_volume_on_a_child_object_once_it_is_four_centimetres_in(float degrees)
    {
        using var rt = new GameRuntime();
        // The volume sits on a child, offset and turned inside its (kinematic) body, which is itself turned.
        var cup = PhysicsScene.Box(rt, "Cup", new Vector3(1, 0, 0), new Vector3(0.05f, 1, 1), angleZDegrees: degrees, kinematic: true);
        var volume = PhysicsScene.Box(rt, "Volume", Vector3.Zero, new Vector3(1, 0.6f, 1), trigger: true, parent: cup);
        volume.Transform.LocalPosition = new Vector3(0, 2, 0);
        volume.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20 * MathUtil.Deg2Rad);
        var events = volume.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(10, 0, 0), radius: 0.2f);
        ball.useGravity = false;
        PhysicsScene.Run(rt, 2);
        var top = volume.Transform.TransformPoint(new Vector3(0, 0.3f, 0));
        var up = Vector3.Normalize(volume.Transform.TransformDirection(Vector3.UnitY));

        // The ball's lowest point goes 1 cm, 3 cm, then 5 cm below the volume's top face.
        float[] depths = [-0.01f, 0.01f, 0.03f, 0.05f];
        int[] expected = [0, 0, 0, 1];
        for (int i = 0; i < depths.Length; i++)
        {
            ball.Transform.Position = top + up * (0.2f - depths[i]);
            PhysicsScene.Run(rt, 2, () => ball.Velocity = up * 0.0001f);
            Assert.True(expected[i] == events.Triggers.Count, $"{depths[i] * 100:0} cm in: {events.Triggers.Count} entries, expected {expected[i]}");
        }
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
