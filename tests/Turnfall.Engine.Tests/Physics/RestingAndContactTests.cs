/*
 * Follows bodies through contact, rest and rolling, and checks that changes made from code between
 * frames take effect: a new radius, lifted locks, a new position or an unknown material name. Each
 * test builds a scene with PhysicsScene, steps it long enough to settle or move, and compares the
 * pose with a value worked out from the geometry. Ranges below and above that value leave room for
 * the slight sinking of resting bodies. Contact counts come from EventRecorder, which would show a
 * repeated entry.
 */
using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Physics;

public class RestingAndContactTests
{
    [Fact]
    public void Ball_dropped_on_a_box_rests_on_top_sleeps_and_both_sides_hear_one_contact()
    {
        using var rt = new GameRuntime();
        var floor = PhysicsScene.Box(rt, "Floor", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        var floorEvents = floor.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0.3f, 2f, 0), radius: 0.25f);
        var ballEvents = ball.SceneObject.AddComponent<EventRecorder>();

        PhysicsScene.RunUntil(rt, () => ball.IsSleeping, maxFrames: 600);
        // One more second after falling asleep, to show that the ball stays asleep and that
        // neither side hears a second contact.
        PhysicsScene.Run(rt, 60);

        Assert.True(ball.IsSleeping);
        var p = ball.Transform.Position;
        // The box's top at 0.5 plus the radius of 0.25 gives 0.75, with 15 mm allowed for sinking
        // and 5 mm above.
        Assert.InRange(p.Y, 0.75f - 0.015f, 0.75f + 0.005f);
        Assert.Equal(0.3f, p.X, 2);
        Assert.Single(ballEvents.Contacts);
        Assert.Same(floor.GetComponent<BoxCollider>(), ballEvents.Contacts[0]);
        Assert.Single(floorEvents.Contacts);
        Assert.Same(ball.GetComponent<SphereCollider>(), floorEvents.Contacts[0]);
    }

    [Fact]
    public void Slowly_rolling_ball_keeps_rolling_instead_of_freezing_mid_roll()
    {
        using var rt = new GameRuntime();
        PhysicsScene.Box(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4));
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 0.5f, 0), radius: 0.5f, planeLock: true);
        PhysicsScene.Run(rt, 30);
        ball.Velocity = new Vector3(0.25f, 0, 0);
        // Matches rolling without slip: 0.5 rad/s times the radius of 0.5 is 0.25 m/s, and a
        // negative turn about Z rolls towards +X.
        ball.AngularVelocity = new Vector3(0, 0, -0.5f);
        float x0 = ball.Transform.Position.X;

        PhysicsScene.Run(rt, 120);

        Assert.False(ball.IsSleeping);
        // At 0.25 m/s two seconds would give 0.5 m; asking for 0.3 leaves room for slowing down.
        Assert.True(ball.Transform.Position.X - x0 > 0.3f, $"rolled only {ball.Transform.Position.X - x0:F3} m in 2 s");
    }

    [Fact]
    public void Compound_body_with_offset_colliders_rests_upright_about_its_centre_of_mass()
    {
        using var rt = new GameRuntime();
        PhysicsScene.Box(rt, "Floor", new Vector3(2, -0.5f, 0), new Vector3(10, 1, 4));
        var l = rt.CreateObject("L");
        l.Transform.Position = new Vector3(0, 0.5f, 0);
        // No box lies at the object's own origin, so a body balanced about that origin instead of
        // its centre of mass would tip over.
        foreach (var c in new[] { new Vector3(2, 0, 0), new Vector3(3, 0, 0) })
            l.AddComponent<BoxCollider>().center = c;
        var top = rt.CreateObject("Top", l);
        top.Transform.LocalPosition = new Vector3(2, 1, 0);
        top.AddComponent<BoxCollider>();
        var rb = l.AddComponent<RigidBody>();
        rb.mass = 3;

        PhysicsScene.Run(rt, 180);

        // W is the cosine of half the angle. The absolute value is needed because a quaternion and
        // its negative are the same rotation, and Min keeps a rounded value just above 1 from
        // making Acos return NaN.
        float tilt = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(l.Transform.Rotation.W))) * MathUtil.Rad2Deg;
        Assert.True(tilt < 0.5f, $"tilted {tilt:F2}°");
        Assert.Equal(0f, l.Transform.Position.X, 2);
        Assert.InRange(l.Transform.Position.Y, 0.48f, 0.505f);
        // Three equal boxes at x = 2, 3 and 2 average to 7/3.
        Assert.Equal(new Vector3(2 + 1f / 3, 0.5f + 1f / 3, 0).X, rb.WorldCenterOfMass.X, 2);
    }

    [Fact]
    public void Radius_changed_at_run_time_lifts_a_resting_ball_without_a_new_contact()
    {
        using var rt = new GameRuntime();
        PhysicsScene.Box(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 0.25f, 0), radius: 0.25f);
        var events = ball.SceneObject.AddComponent<EventRecorder>();
        PhysicsScene.Run(rt, 60);
        Assert.Single(events.Contacts);

        // The centre is about 0.25 above the floor, so the larger ball suddenly overlaps it by
        // about 0.25 and has to be pushed up to 0.5.
        ball.GetComponent<SphereCollider>()!.radius = 0.5f;
        PhysicsScene.Run(rt, 90);

        Assert.InRange(ball.Transform.Position.Y, 0.485f, 0.51f);
        // The touch never ended while the ball grew, so it does not count as a new contact.
        Assert.Single(events.Contacts);
    }

    [Fact]
    public void Locks_hold_the_plane_and_lifting_them_all_frees_the_ball()
    {
        using var rt = new GameRuntime();
        // A floor tilted about X and Z: an unlocked ball drifts in Z as well as X.
        var floor = PhysicsScene.Box(rt, "Ramp", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), angleZDegrees: 8);
        // Multiplied on the right, so this second tilt is about the ramp's own X axis.
        floor.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8 * MathUtil.Deg2Rad);
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 0.3f, 0), radius: 0.2f, planeLock: true);

        PhysicsScene.Run(rt, 60);
        // Exactly zero, not merely close: a locked axis may not creep, even on a floor that slopes
        // along Z. The movement in X shows that the ball is rolling and not stuck.
        Assert.Equal(0f, ball.Transform.Position.Z);
        Assert.Equal(0f, ball.AngularVelocity.X);
        Assert.True(MathF.Abs(ball.Transform.Position.X) > 0.05f);

        ball.UnlockAll();
        PhysicsScene.Run(rt, 60);
        Assert.True(MathF.Abs(ball.Transform.Position.Z) > 0.05f, $"z = {ball.Transform.Position.Z}");
    }

    [Fact]
    public void Dynamic_body_moved_by_code_is_teleported_and_keeps_its_velocity()
    {
        using var rt = new GameRuntime();
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 5, 0));
        // Without gravity and drag the velocity stays constant, so the position after the move can
        // be predicted.
        ball.useGravity = false;
        ball.drag = 0;
        ball.Velocity = new Vector3(3, 0, 0);
        PhysicsScene.Run(rt, 10);

        ball.Transform.Position = new Vector3(-4, 2, 1);
        rt.RunFixedFrame();

        var p = ball.Transform.Position;
        // The ball is moved first and then takes one step of 1/60 s from the new place: -4 + 0.05
        // = -3.95.
        Assert.Equal(-4 + 3f / 60, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(3f, ball.Velocity.X, 4);
    }

    [Fact]
    public void Missing_material_name_falls_back_to_the_default_with_one_warning()
    {
        var sink = new Turnfall.Engine.Logging.MemoryLogSink();
        var log = new Turnfall.Engine.Logging.Log();
        log.AddSink(sink);
        using var rt = new GameRuntime(new RuntimeOptions { Log = log });
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 1, 0));
        // Replaces the name before the first frame, so the ball joins the world with the unknown
        // one.
        ball.GetComponent<SphereCollider>()!.material = "no-such";
        // Several frames, so a warning repeated on each of them would be caught.
        PhysicsScene.Run(rt, 3);

        var warnings = sink.Lines.Where(l => l.Level == Turnfall.Engine.Logging.LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("'Ball'", warnings[0].Text);
        Assert.Contains("'no-such'", warnings[0].Text);
        // The ball still takes part in the simulation in spite of the bad name.
        Assert.True(ball.IsInWorld);
    }
}
