using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;

namespace Turnfall.Engine.Tests.Physics;

/// <summary>
/// A block turned by a tween must meet physics with the same pose at every fixed step whatever the window's frame
/// pacing: frames of two steps, of none, and game time a fraction of a step ahead of physics.
/// </summary>
public class StepPacingTests
{
    // Frame lengths of the window-like pacing, in 1/60 s: two steps, none, and fractions that leave game time a part
    // of a step ahead of physics.
    private static readonly double[] WindowPacing = [1, 2, 0.5, 1, 1.5, 0, 2, 0.5, 0.25, 1, 1.75, 2];

    [Theory]
    [InlineData(TurnKind.RotationTween, false)]
    [InlineData(TurnKind.RotationTween, true)]
    [InlineData(TurnKind.ValueTweenTaggedWithBlock, false)]
    public void A_tween_turning_a_block_with_balls_gives_physics_the_same_poses_under_any_frame_pacing(TurnKind kind, bool kinematicBlock)
    {
        var fixedRun = Play(kind, kinematicBlock, paced: false);
        var pacedRun = Play(kind, kinematicBlock, paced: true);

        int compared = 0;
        foreach (var (step, pose) in pacedRun.BlockPoseAtStep)
        {
            if (!fixedRun.BlockPoseAtStep.TryGetValue(step, out var expected)) continue;
            Assert.True(expected == pose, $"after step {step} the block's body is at {pose}, with one step per frame at {expected}");
            compared++;
        }
        Assert.True(compared > 20, $"only {compared} steps were compared");
        for (int i = 0; i < fixedRun.BallsAtEnd.Count; i++)
            Assert.True(Vector3.Distance(fixedRun.BallsAtEnd[i], pacedRun.BallsAtEnd[i]) < 1e-4f,
                $"ball {i} ended at {pacedRun.BallsAtEnd[i]} with window pacing, at {fixedRun.BallsAtEnd[i]} with fixed frames");
        // The balls really were thrown: the turn did something to compare.
        Assert.Contains(fixedRun.BallsAtEnd, p => p.Y < 0.5f);
    }

    [Fact]
    public void Only_tweens_that_physics_follows_wait_for_the_steps_and_they_end_in_the_physics_phase()
    {
        using var rt = new GameRuntime();
        var block = PhysicsScene.Box(rt, "Block", Vector3.Zero, new Vector3(3, 0.4f, 1));
        var marker = rt.CreateObject("Marker");
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        bool blockDone = false;
        rt.RunFixedFrame();
        rt.Tweens.RotateTo(block.Transform, turned, 2 / 60f).OnComplete(() => blockDone = true);
        rt.Tweens.RotateTo(marker.Transform, turned, 2 / 60f);

        // Taken up in this frame's tween phase; a frame too short for a step moves only the plain object.
        rt.RunFrame(0.5 / 60);
        Assert.Equal(Quaternion.Identity, block.Transform.Rotation);
        Assert.NotEqual(Quaternion.Identity, marker.Transform.Rotation);

        rt.RunFrame(1.0 / 60);
        Assert.NotEqual(Quaternion.Identity, block.Transform.Rotation);
        Assert.False(blockDone);
        rt.RunFrame(1.0 / 60);
        Assert.True(blockDone);
        Assert.True(MathF.Abs(Quaternion.Dot(turned, block.Transform.Rotation)) > 0.999999f);
    }

    public enum TurnKind
    {
        RotationTween,
        ValueTweenTaggedWithBlock,
    }

    private sealed record RunResult(Dictionary<long, Quaternion> BlockPoseAtStep, List<Vector3> BallsAtEnd);

    private static RunResult Play(TurnKind kind, bool kinematicBlock, bool paced)
    {
        using var rt = new GameRuntime();
        var block = PhysicsScene.Box(rt, "Block", new Vector3(0, 1.75f, 0), new Vector3(3, 0.4f, 1), kinematic: kinematicBlock);
        PhysicsScene.Box(rt, "Floor", new Vector3(0, -0.25f, 0), new Vector3(12, 0.5f, 2));
        var balls = new List<RigidBody>();
        foreach (float x in new[] { -1.25f, -0.75f, -0.25f, 0.25f, 0.75f, 1.25f })
        {
            var b = PhysicsScene.Ball(rt, $"Ball{x}", Vector3.Zero, parent: block, planeLock: true);
            b.Transform.LocalPosition = new Vector3(x, 0.4f, 0);
            balls.Add(b);
        }
        PhysicsScene.RunUntil(rt, () => balls.TrueForAll(b => b.IsSleeping), maxFrames: 300);
        var starter = block.AddComponent<TurnStarter>();
        starter.Kind = kind;
        PhysicsScene.Run(rt, 1);

        // The turn starts inside a frame without a step, so both runs start it from the same physics state.
        starter.Armed = true;
        rt.RunFrame(0);
        Assert.True(starter.Started);

        var body = block.GetComponent<BoxCollider>()!.Body!;
        var poses = new Dictionary<long, Quaternion>();
        long endStep = rt.Clock.StepsDone + 150;
        int frame = 0;
        while (rt.Clock.StepsDone < endStep)
        {
            double sixtieths = paced ? WindowPacing[frame++ % WindowPacing.Length] : 1;
            long remaining = endStep - rt.Clock.StepsDone;
            if (paced && sixtieths >= remaining)
                // Land on the last step exactly, a quarter step past it.
                rt.RunFrame(GameClock.StepEndTime(endStep) - rt.Clock.Time + 0.25 / 60);
            else if (paced) rt.RunFrame(sixtieths / 60);
            else rt.RunFixedFrame();
            body.GetObjectPose(out _, out var rotation);
            poses[rt.Clock.StepsDone] = rotation;
        }
        Assert.Equal(endStep, rt.Clock.StepsDone);
        return new RunResult(poses, balls.ConvertAll(b => b.Transform.Position));
    }

    /// <summary>Starts a 0.3 s quarter turn of its object in its per-frame hook once armed (as a tap handler would),
    /// either as a rotation tween or as a value tween tagged with the block that writes the rotation itself.</summary>
    private sealed class TurnStarter : Component
    {
        public TurnKind Kind;
        public bool Armed;
        public bool Started;

        protected internal override void OnUpdate()
        {
            if (!Armed || Started) return;
            Started = true;
            var t = Transform;
            var start = t.Rotation;
            var end = Quaternion.Normalize(start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            if (Kind == TurnKind.RotationTween)
                Runtime.Tweens.RotateTo(t, end, 0.3f).SetTag(t);
            else
                Runtime.Tweens.Float(0, MathF.PI / 2, 0.3f, a => t.Rotation = Quaternion.Normalize(start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a)))
                    .SetTag(t);
        }
    }
}
