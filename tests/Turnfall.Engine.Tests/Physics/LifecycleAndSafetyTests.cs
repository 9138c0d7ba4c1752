/*
 * Checks how bodies enter, leave and survive in the physics world when objects are switched off,
 * destroyed, given or stripped of a rigid body, or poisoned with NaN. A test builds its own
 * GameRuntime, fills it through PhysicsScene, makes one change and then steps fixed frames before
 * it reads body counts and poses. Raycasts are also made between a change and the next frame,
 * where queries must already agree with the change. The NaN tests reach past the engine's
 * RigidBody and write to the Jitter body itself.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Physics;

public class LifecycleAndSafetyTests
{
    [Fact]
    public void Bodies_leave_when_deactivated_or_destroyed_and_join_again_when_activated()
    {
        using var rt = new GameRuntime();
        var box = PhysicsScene.Box(rt, "Box", new Vector3(3, 0, 0), Vector3.One);
        rt.RunFixedFrame();
        Assert.Equal(1, rt.Physics.BodyCount);

        box.SetActive(false);
        // No frame has run since the deactivation, so the query must notice it by itself. The near
        // face at x = 2.5 is well within the 10 m range, so distance cannot explain the miss.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10, -1, out _));
        rt.RunFixedFrame();
        Assert.Equal(0, rt.Physics.BodyCount);
        Assert.False(box.GetComponent<BoxCollider>()!.IsInWorld);

        box.SetActive(true);
        // Again without a frame in between: the box must be hittable at once although the body
        // count has just been 0.
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10, -1, out _));
        // Destroyed before a frame has seen the reactivation, so joining and leaving fall between
        // the same two frames and must still end with no body.
        box.Destroy();
        rt.RunFixedFrame();
        rt.RunFixedFrame();
        Assert.Equal(0, rt.Physics.BodyCount);
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10, -1, out _));
    }

    [Fact]
    public void Adding_and_removing_a_rigid_body_turns_a_static_collider_dynamic_and_back()
    {
        using var rt = new GameRuntime();
        var o = PhysicsScene.Box(rt, "Crate", new Vector3(0, 3, 0), Vector3.One);
        var child = rt.CreateObject("Lid", o);
        child.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        // The lid has a collider but no rigid body above it yet, so it counts as a static body of
        // its own beside the crate.
        child.AddComponent<BoxCollider>().size = new Vector3(1, 0.2f, 1);
        rt.RunFixedFrame();
        Assert.Equal(2, rt.Physics.BodyCount);

        // A rigid body on the parent also takes in the child's collider, so two static bodies
        // become one dynamic compound. Half a second of fall is about 1.2 m, which brings the
        // crate from y = 3 well below 2.5.
        var rb = o.AddComponent<RigidBody>();
        PhysicsScene.Run(rt, 30);
        Assert.Equal(1, rt.Physics.BodyCount);
        Assert.True(o.Transform.Position.Y < 2.5f);
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidBody);

        rb.Destroy();
        // Two frames let the removal take effect before the height is noted. From then on the
        // match is exact, because a static object may not drift at all.
        PhysicsScene.Run(rt, 2);
        float y = o.Transform.Position.Y;
        PhysicsScene.Run(rt, 30);
        Assert.Equal(y, o.Transform.Position.Y);
        Assert.Equal(2, rt.Physics.BodyCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_an_object_inside_its_own_contact_callback_is_safe(bool immediate)
    {
        using var rt = new GameRuntime();
        PhysicsScene.Box(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        var balls = new List<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            // The balls stand 1 m apart, so they never touch each other, and their rising start
            // heights make them land in different frames.
            var b = PhysicsScene.Ball(rt, $"Ball{i}", new Vector3(i - 1.5f, 1 + 0.3f * i, 0));
            var rec = b.SceneObject.AddComponent<EventRecorder>();
            if (i % 2 == 0)
            {
                var self = b.SceneObject;
                // Runs while the contact is being delivered, so the ball goes away in the middle
                // of its own event. The two theory cases cover both ways of destroying it.
                rec.OnContact = _ =>
                {
                    if (immediate) self.DestroyImmediate();
                    else self.Destroy();
                };
            }
            balls.Add(b);
        }

        PhysicsScene.Run(rt, 120);

        Assert.Equal(0, rt.ErrorCount);
        Assert.True(balls[0].IsDestroyed && balls[2].IsDestroyed);
        // The floor and balls 1 and 3 remain. A survivor of radius 0.2 on a floor whose top is y =
        // 0 rests near y = 0.2, less a little sinking.
        Assert.Equal(3, rt.Physics.BodyCount);
        Assert.InRange(balls[1].Transform.Position.Y, 0.18f, 0.21f);
        Assert.Single(balls[1].GetComponent<EventRecorder>()!.Contacts);
    }

    [Fact]
    public void Body_turned_NaN_by_a_step_is_put_back_with_zero_velocity_and_one_warning()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        using var rt = new GameRuntime(new RuntimeOptions { Log = log });
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(1, 5, 0));
        PhysicsScene.Run(rt, 10);
        var good = ball.Transform.Position;

        for (int i = 0; i < 2; i++)
        {
            // Body is read again in each round because the recovery replaces it; a reference kept
            // from the first round would poison a body no longer in use.
            ball.Body!.Jitter.Velocity = new JVector(float.NaN, 0, 0);
            rt.RunFixedFrame();
            Assert.True(PhysicsBody.IsFinite(ball.Transform.Position));
            // Holds in the second round too, since the restored ball has not started to fall when
            // it is poisoned again.
            Assert.Equal(good, ball.Transform.Position);
            Assert.Equal(Vector3.Zero, ball.Velocity);
        }
        // The body was made anew, and a new body wakes in its first step: it falls from the second on.
        PhysicsScene.Run(rt, 2);

        Assert.True(ball.Transform.Position.Y < good.Y);
        // Two recoveries but one warning: a repeat on the same ball must not fill the log.
        var warning = Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("'Ball'", warning.Text);
    }
    [Fact]
    public void Ball_turned_NaN_while_lying_on_a_slope_rolls_on_instead_of_hanging_frozen()
    {
        using var rt = new GameRuntime();
        // A positive turn about Z raises the +X end, so downhill is towards -X.
        PhysicsScene.Box(rt, "Slope", Vector3.Zero, new Vector3(6, 0.3f, 1), angleZDegrees: 20);
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(0, 0.45f, 0), planeLock: true);
        PhysicsScene.Run(rt, 30);
        // Precondition: the ball must be touching the slope when it is poisoned, or the test would
        // only repeat the free-fall case.
        Assert.NotEmpty(ball.Body!.Jitter.Contacts);

        ball.Body!.Jitter.Velocity = new JVector(float.NaN, 0, 0);
        rt.RunFixedFrame();
        var restored = ball.Transform.Position;
        PhysicsScene.Run(rt, 20);

        var after = ball.Transform.Position;
        Assert.True(PhysicsBody.IsFinite(after));
        Assert.True(Vector3.Distance(restored, after) > 0.05f, $"the ball stayed at {after} after it was put back");
        // Moving is not enough; it must have gone downhill.
        Assert.True(after.X < restored.X);
    }
}
