/*
 * Drops and pushes balls through real physics steps to check contact and trigger callbacks. Two
 * small handler components change the ball from inside a callback, one by turning it dynamic and
 * the other by growing and unlocking it. The tests run a fresh runtime for a number of frames or
 * until a condition holds, then compare entry counts, positions and velocities. The counts matter
 * most: an entry must be reported once per stay, even when the ball sleeps, wakes or changes size
 * inside the volume.
 */
using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Physics;

/// <summary>Releases its kinematic ball when another ball touches it, as a dormant ball does.</summary>
internal sealed class ReleaseOnBallContact : Component, IContactHandler
{
    public int Releases;

    /// <summary>
    /// Needs a RigidBody on the same object. The kinematic check lets the release happen once,
    /// since later contacts find the ball dynamic, and colliders without a rigid body, such as a
    /// plain floor, are ignored.
    /// </summary>
    public void OnContactEnter(Collider other)
    {
        var rb = GetComponent<RigidBody>()!;
        if (!rb.isKinematic || other.AttachedRigidBody is null) return;
        rb.isKinematic = false;
        Releases++;
    }
}

/// <summary>Grows every sphere that enters, as a goal container does.</summary>
internal sealed class GrowOnEntry : Component, ITriggerHandler
{
    public float Factor = 1.5f;
    public int Entries;

    /// <summary>
    /// Counts any collider but grows only spheres. The factor applies on every call, so a repeated
    /// entry would compound: 0.2 becomes 0.3, then 0.45.
    /// </summary>
    public void OnTriggerEnter(Collider other)
    {
        Entries++;
        if (other is SphereCollider s)
        {
            s.radius *= Factor;
            other.AttachedRigidBody?.UnlockAll();
        }
    }
}

public class TriggerAndDormantTests
{
    [Fact]
    public void Kinematic_ball_turned_dynamic_on_contact_falls_and_the_hitter_is_not_stopped_dead()
    {
        using var rt = new GameRuntime();
        var dormant = PhysicsScene.Ball(rt, "Dormant", new Vector3(0, 2, 0), kinematic: true);
        var release = dormant.SceneObject.AddComponent<ReleaseOnBallContact>();
        // Set 0.1 m off the dormant ball's axis, so the hit pushes the two apart sideways instead
        // of stacking them.
        var hitter = PhysicsScene.Ball(rt, "Hitter", new Vector3(0.1f, 3.5f, 0));
        PhysicsScene.Run(rt, 30);
        // Exact equality is intended: half a second of gravity must not move a kinematic ball at
        // all.
        Assert.Equal(2f, dormant.Transform.Position.Y);

        PhysicsScene.RunUntil(rt, () => release.Releases > 0, maxFrames: 120);
        PhysicsScene.Run(rt, 60);

        Assert.Equal(1, release.Releases);
        Assert.False(dormant.isKinematic);
        Assert.True(dormant.Transform.Position.Y < 1f, $"released ball still at y = {dormant.Transform.Position.Y:F2}");
        // The hitter would stay above the dormant ball's height of 2 if the contact had stopped
        // it.
        Assert.True(hitter.Transform.Position.Y < 1f);
    }

    [Fact]
    public void Ball_dropped_through_a_trigger_reports_one_entry_to_both_sides_and_is_not_slowed()
    {
        using var rt = new GameRuntime();
        var zone = PhysicsScene.Box(rt, "Zone", new Vector3(0, 0, 0), new Vector3(2, 0.6f, 2), trigger: true);
        var zoneEvents = zone.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 3, 0));
        var ballEvents = ball.SceneObject.AddComponent<EventRecorder>();
        float lastVy = 0, maxVyJump = 0;

        // Keeps the largest change in vertical speed between two frames. Free fall adds 9.81 / 60,
        // about 0.164 m/s, per step, so a larger jump means the trigger pushed back.
        PhysicsScene.Run(rt, 90, () =>
        {
            float vy = ball.Velocity.Y;
            maxVyJump = MathF.Max(maxVyJump, MathF.Abs(vy - lastVy));
            lastVy = vy;
        });

        Assert.True(ball.Transform.Position.Y < -3f);
        Assert.Single(zoneEvents.Triggers);
        Assert.Same(ball.GetComponent<SphereCollider>(), zoneEvents.Triggers[0]);
        Assert.Single(ballEvents.Triggers);
        Assert.Same(zone.GetComponent<BoxCollider>(), ballEvents.Triggers[0]);
        Assert.Empty(zoneEvents.Contacts);
        Assert.True(maxVyJump < 9.81f / 60 + 1e-3f, $"velocity jumped by {maxVyJump} in one step");
    }

    [Fact]
    public void Ball_that_passes_a_trigger_twice_reports_two_entries()
    {
        using var rt = new GameRuntime();
        var zone = PhysicsScene.Box(rt, "Zone", new Vector3(0, 1, 0), new Vector3(0.4f, 2, 2), trigger: true);
        var events = zone.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(-1.5f, 1, 0));
        ball.useGravity = false;
        ball.Velocity = new Vector3(3, 0, 0);

        // At 3 m/s the ball travels from x = -1.5 to about 1.5, past a zone that ends at 0.2. The
        // way out and back keeps it clear for longer than the third of a second within which a
        // return counts as the same stay.
        PhysicsScene.Run(rt, 60);
        Assert.Single(events.Triggers);
        ball.Velocity = new Vector3(-3, 0, 0);
        PhysicsScene.Run(rt, 60);

        Assert.Equal(2, events.Triggers.Count);
    }

    [Fact]
    public void Ball_sleeping_inside_a_trigger_reports_nothing_more_when_woken_and_nudged()
    {
        using var rt = new GameRuntime();
        PhysicsScene.Box(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        var zone = PhysicsScene.Box(rt, "Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var events = zone.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 2, 0), radius: 0.25f);
        PhysicsScene.RunUntil(rt, () => ball.IsSleeping, maxFrames: 600);
        // The extra frames would reveal an entry repeated while the ball sleeps.
        PhysicsScene.Run(rt, 30);
        Assert.Single(events.Triggers);

        for (int i = 0; i < 3; i++)
        {
            ball.Wake();
            rt.RunFixedFrame();
            // The push is small enough to leave the ball inside the 3 m wide zone, so waking and
            // moving it must not count as a new entry.
            ball.AddImpulse(new Vector3(0.05f, 0, 0));
            PhysicsScene.RunUntil(rt, () => ball.IsSleeping, maxFrames: 600);
        }

        Assert.Single(events.Triggers);
    }

    [Fact]
    public void Ball_grown_on_entry_to_a_cup_trigger_is_accepted_once_and_scaled_once()
    {
        using var rt = new GameRuntime();
        PhysicsScene.Box(rt, "CupFloor", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
        // Spans y = 0.01 to 0.99, which keeps it just clear of the cup floor's top at 0.
        var cup = PhysicsScene.Box(rt, "CupTrigger", new Vector3(0, 0.5f, 0), new Vector3(1.2f, 0.98f, 1), trigger: true);
        var grow = cup.AddComponent<GrowOnEntry>();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 2, 0), radius: 0.2f, planeLock: true);

        PhysicsScene.Run(rt, 240);

        Assert.Equal(1, grow.Entries);
        Assert.Equal(0.3f, ball.GetComponent<SphereCollider>()!.radius, 5);
        // The resting centre is one radius above the floor, so about 0.3 shows that the grown
        // sphere, not the old 0.2 one, lies on it.
        Assert.InRange(ball.Transform.Position.Y, 0.28f, 0.31f);
        // The ball started with its plane lock on; the entry handler's UnlockAll released it.
        Assert.False(ball.lockPositionZ);
    }
}
