using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Physics;

/// <summary>Body records and collider shapes are reused when bodies leave and join again; a reused one must
/// behave exactly as a new one and never carry the old owner's state.</summary>
public class ReuseTests
{
    [Fact]
    public void A_ball_deactivated_and_activated_again_keeps_its_shape_object_and_rests_as_before()
    {
        using var rt = new GameRuntime();
        PhysicsScene.Box(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 2, 0), radius: 0.3f);
        var sphere = ball.GetComponent<SphereCollider>()!;
        PhysicsScene.Run(rt, 2);
        var shape = sphere.Shape;
        Assert.NotNull(shape);

        ball.SceneObject.SetActive(false);
        PhysicsScene.Run(rt, 2);
        Assert.False(sphere.IsInWorld);
        // Grown while out of the world: the reused shape must take the new size.
        ball.Transform.LocalScale = new Vector3(4f / 3f);
        ball.Transform.Position = new Vector3(1, 2, 0);
        ball.SceneObject.SetActive(true);
        PhysicsScene.Run(rt, 150);

        Assert.Same(shape, sphere.Shape);
        Assert.InRange(ball.Transform.Position.Y, 0.38f, 0.41f);
        Assert.Equal(1f, ball.Transform.Position.X, 2);
    }

    [Fact]
    public void A_compound_rebuilt_when_a_part_becomes_a_trigger_reuses_the_part_shapes_and_moves_its_centre_of_mass()
    {
        using var rt = new GameRuntime();
        var crate = rt.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 5, 0);
        var parts = new BoxCollider[2];
        for (int i = 0; i < 2; i++)
        {
            var part = rt.CreateObject($"Part{i}", crate);
            part.Transform.LocalPosition = new Vector3(i == 0 ? -1 : 1, 0, 0);
            parts[i] = part.AddComponent<BoxCollider>();
        }
        var rb = crate.AddComponent<RigidBody>();
        rb.useGravity = false;
        PhysicsScene.Run(rt, 1);
        Assert.Equal(0f, rb.WorldCenterOfMass.X, 4);
        var leftRaw = parts[0].RawShape;
        var rightPlaced = parts[1].Shape;

        parts[1].isTrigger = true;
        PhysicsScene.Run(rt, 1);

        // Only the left part has mass now, so it sits at the centre unwrapped; the right one's offset wrapper is
        // moved, not replaced.
        Assert.Equal(-1f, rb.WorldCenterOfMass.X, 4);
        Assert.Same(leftRaw, parts[0].Shape);
        Assert.Same(rightPlaced, parts[1].Shape);
        Assert.Equal(new Vector3(0, 5, 0), crate.Transform.Position);
        Assert.True(rt.Physics.Raycast(new Vector3(1, 10, 0), -Vector3.UnitY, 20, -1, out var hit, includeTriggers: true));
        Assert.Same(parts[1], hit.Collider);
        Assert.Equal(5.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_body_record_reused_for_another_ball_reports_its_trigger_entry_to_that_ball_and_its_owner()
    {
        using var rt = new GameRuntime();
        var zone = PhysicsScene.Box(rt, "Zone", new Vector3(0, 0, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneEvents = zone.AddComponent<EventRecorder>();
        var first = PhysicsScene.Ball(rt, "First", new Vector3(0, 0, 0));
        first.useGravity = false;
        PhysicsScene.Run(rt, 3);
        Assert.Single(zoneEvents.Triggers);

        // The first ball leaves in one frame; the second joins in a later one and takes its record.
        first.SceneObject.Destroy();
        PhysicsScene.Run(rt, 2);
        var second = PhysicsScene.Ball(rt, "Second", new Vector3(0.5f, 0, 0));
        second.useGravity = false;
        var secondEvents = second.SceneObject.AddComponent<EventRecorder>();
        PhysicsScene.Run(rt, 3);

        Assert.Equal(2, zoneEvents.Triggers.Count);
        Assert.Same(second.GetComponent<SphereCollider>(), zoneEvents.Triggers[1]);
        Assert.Same(zone.GetComponent<BoxCollider>(), Assert.Single(secondEvents.Triggers));
        Assert.Equal(2, rt.Physics.BodyCount);
    }
}
