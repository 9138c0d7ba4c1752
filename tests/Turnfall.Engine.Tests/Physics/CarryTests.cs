/*
 * Tests what happens to balls when a block beneath them makes a quarter turn about the Z axis. The
 * scenes are built with PhysicsScene and TurnAboutZ drives the turn. Where balls are dynamic, the
 * test first lets them fall asleep, then samples their position in the block's own coordinates
 * each frame, because sinking and sliding are hard to tell from the turn in world space. Block
 * sizes are full lengths, so a height of 0.4 puts the top face 0.2 above the centre.
 */
using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Physics;

public class CarryTests
{
    /// <summary>
    /// The same limits must hold whether the block is kinematic or not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Six_balls_parented_under_a_turning_block_ride_along_without_sinking_then_roll_off(bool kinematicBlock)
    {
        using var rt = new GameRuntime();
        var block = PhysicsScene.Box(rt, "Block", new Vector3(0, 1.75f, 0), new Vector3(3, 0.4f, 1), kinematic: kinematicBlock);
        var turn = block.AddComponent<TurnAboutZ>();
        var balls = new List<RigidBody>();
        foreach (float x in new[] { -1.25f, -0.75f, -0.25f, 0.25f, 0.75f, 1.25f })
        {
            var b = PhysicsScene.Ball(rt, $"Ball{x}", Vector3.Zero, radius: 0.2f, parent: block, planeLock: true);
            // A height of 0.4 is half the block, 0.2, plus the ball's radius of 0.2, so each ball
            // starts touching the top. Centres 0.5 apart leave gaps of 0.1 between neighbours.
            b.Transform.LocalPosition = new Vector3(x, 0.4f, 0);
            balls.Add(b);
        }
        PhysicsScene.RunUntil(rt, () => balls.TrueForAll(b => b.IsSleeping), maxFrames: 300);
        // Taken after settling, so small shifts while coming to rest do not count as sliding.
        var startLocal = balls.ConvertAll(b => b.Transform.LocalPosition);

        turn.Begin();
        float minLocalY = float.MaxValue, maxSlide = 0;
        // The condition doubles as the sampler: it records the extremes on each check and then
        // reports whether the turn has ended.
        PhysicsScene.RunUntil(rt, () =>
        {
            for (int i = 0; i < balls.Count; i++)
            {
                var local = block.Transform.InverseTransformPoint(balls[i].Transform.Position);
                minLocalY = MathF.Min(minLocalY, local.Y);
                maxSlide = MathF.Max(maxSlide, MathF.Abs(local.X - startLocal[i].X));
            }
            return turn.Done;
        }, maxFrames: 30);

        Assert.True(minLocalY > 0.4f - 0.01f, $"a ball sank to {minLocalY:F3} m above the block's centre plane");
        Assert.True(maxSlide < 0.05f, $"a ball slid {maxSlide:F3} m along the block while carried");
        // The W part of a rotation is the cosine of half its angle: about 0.7071 here, whose
        // arccosine is 45 degrees, doubled to 90. Abs treats a quaternion and its negative alike,
        // and Min keeps rounding above 1 from yielding NaN.
        float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(block.Transform.Rotation.W))) * MathUtil.Rad2Deg;
        Assert.Equal(90f, angle, 1);

        PhysicsScene.Run(rt, 90);
        foreach (var b in balls)
        {
            var p = b.Transform.Position;
            Assert.True(p.Y < 0.5f, $"{b.Name} is still at y = {p.Y:F2} 1.5 s after the turn");
            var local = block.Transform.InverseTransformPoint(p);
            // The bounds 1.5 and 0.2 are the block's half length and half height, so a centre
            // within both lies inside the box.
            Assert.False(MathF.Abs(local.X) < 1.5f && MathF.Abs(local.Y) < 0.2f, $"{b.Name} ended inside the block");
            // Rolling off does not change ownership: the ball remains a child of the block.
            Assert.Same(block, b.SceneObject.Parent);
        }
    }

    [Fact]
    public void Sleeping_ball_on_a_static_block_turned_by_code_is_launched_not_tunnelled()
    {
        using var rt = new GameRuntime();
        var paddle = PhysicsScene.Box(rt, "Paddle", Vector3.Zero, new Vector3(4, 0.4f, 1));
        var turn = paddle.AddComponent<TurnAboutZ>();
        // The height 0.45 is the paddle's half height of 0.2 plus the radius of 0.25, so the ball
        // begins in contact.
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(1.5f, 0.45f, 0), radius: 0.25f, planeLock: true);
        PhysicsScene.RunUntil(rt, () => ball.IsSleeping, maxFrames: 300);

        turn.Begin();
        float minLocalY = float.MaxValue, maxSpeed = 0;
        var paddleBody = paddle.GetComponent<BoxCollider>()!.Body!;
        PhysicsScene.Run(rt, 25, () =>
        {
            // Against the paddle's body: its transform runs one frame ahead (tweens run after physics).
            paddleBody.GetObjectPose(out var paddlePos, out var paddleRot);
            // For a unit quaternion the conjugate is the inverse, so this undoes the paddle's
            // rotation and gives the ball's place in paddle coordinates.
            var local = Vector3.Transform(ball.WorldCenterOfMass - paddlePos, Quaternion.Conjugate(paddleRot));
            // Heights count just while the ball is over the paddle, whose half length is 2; past
            // the ends a low value would not mean sinking.
            if (MathF.Abs(local.X) < 2f) minLocalY = MathF.Min(minLocalY, local.Y);
            maxSpeed = MathF.Max(maxSpeed, ball.Velocity.Length());
        });

        Assert.True(minLocalY > 0.45f - 0.05f, $"ball sank to local y {minLocalY:F3}");
        Assert.True(maxSpeed > 3f, $"ball only reached {maxSpeed:F2} m/s");
        Assert.True(ball.Transform.Position.X < 1.5f && ball.Transform.Position.Y > 0.45f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Dormant_kinematic_ball_under_a_turning_block_turns_rigidly_with_it()
    {
        using var rt = new GameRuntime();
        var block = PhysicsScene.Box(rt, "Block", new Vector3(0, 1, 0), new Vector3(3, 0.4f, 1));
        var turn = block.AddComponent<TurnAboutZ>();
        var dormant = PhysicsScene.Ball(rt, "Dormant", Vector3.Zero, parent: block, kinematic: true);
        // Being kinematic, the ball is not pulled by gravity, so this offset should last through
        // the whole turn.
        dormant.Transform.LocalPosition = new Vector3(1, 0.4f, 0);
        PhysicsScene.Run(rt, 10);

        turn.Begin();
        PhysicsScene.RunUntil(rt, () => turn.Done, maxFrames: 30);
        // The body follows its transform on a later physics step, so extra frames let it catch up
        // before its centre is read.
        PhysicsScene.Run(rt, 2);

        Assert.Equal(new Vector3(1, 0.4f, 0).X, dormant.Transform.LocalPosition.X, 4);
        // A quarter turn takes the offset (1, 0.4) to (-0.4, 1); adding the block's centre at (0,
        // 1) gives (-0.4, 2).
        Assert.True(Vector3.Distance(new Vector3(-0.4f, 2f, 0), dormant.WorldCenterOfMass) < 1e-3f, $"body at {dormant.WorldCenterOfMass}");
    }
}
