using System.Numerics;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Game.Tests.Gameplay;

/// <summary>
/// Managed bytes our code allocates while a level plays, counted on the headless host's thread frame by frame,
/// Jitter2's own (as the physics layer counts them) taken off. The first playthrough warms the process (type
/// set-up, thread statics, pools); the restarted level is then played by its stored solution and measured from
/// its first frame to the win frame with its analytics event, the log line written out as the window's sinks write
/// it (the test's own memory sink, which keeps every line as a string, is set aside meanwhile).
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class PlayAllocationTests
{
    [Fact]
    public void Level_one_replayed_by_its_solution_allocates_nothing_of_ours_from_its_first_frame_to_the_win_frame()
    {
        using var game = PlayHarness.StartAt(0);
        long warm = PlaySolution(game);
        Assert.True(PlayHarness.CurrentLevel.CurrentState == LevelState.Win, $"the warm-up did not win ({warm} B)");

        game.RunUntilShown<global::UI.WinScreen>(600);
        game.Levels.RestartLevel();
        game.RunUntilShown<global::UI.GameScreen>(600);
        game.RunUntil(() => LevelManager.Instance?.CurrentLevel is { CurrentState: LevelState.Playing }, 120, "the restarted level to start");
        var log = game.Runtime.Log;
        var quiet = new ErrorFlagSink();
        log.RemoveSink(game.LogLines);
        log.AddSink(quiet);
        long ours = PlaySolution(game);
        log.RemoveSink(quiet);
        log.AddSink(game.LogLines);

        Assert.Equal(LevelState.Win, PlayHarness.CurrentLevel.CurrentState);
        Assert.Equal(0, ours);
        Assert.True(quiet.Lines > 0, "the play wrote no log line (the win's analytics event)");
        Assert.False(quiet.SawError);
        Assert.Empty(game.Errors);
        Assert.Equal("LevelComplete", game.Events[^1].Name);
    }

    [Fact]
    public void Misses_play_puffs_made_with_the_zone_the_oldest_restarted_when_all_are_out_and_each_back_after_three_seconds()
    {
        using var game = PlayHarness.StartAt(0);
        var zone = PlayHarness.On<ProgressController>().BallMissController!;
        var puffs = zone.SceneObject.Children;
        int made = puffs.Count;
        Assert.Equal(BallMissController.PuffPoolSize, made);
        Assert.All(puffs, p => Assert.False(p.ActiveSelf));

        // One miss warms the path; the next four (one more than the pool) allocate nothing and copy nothing.
        zone.OnTriggerEnter(PlayHarness.BallNamed("Ball1").SphereCollider!);
        game.RunFrames(200);
        var colliders = new[] { 2, 3, 4, 5 }.Select(i => PlayHarness.BallNamed("Ball" + i).SphereCollider!).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var collider in colliders) zone.OnTriggerEnter(collider);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(made, puffs.Count);
        Assert.All(puffs, p => Assert.True(p.ActiveSelf));
        // The fourth miss took the puff of the second: it stands where the fifth ball was.
        var fifth = PlayHarness.BallNamed("Ball5").Transform.Position;
        Assert.Contains(puffs, p => Vector3.Distance(p.Transform.Position, fifth) < 1e-4f);
        game.RunFrames(179);
        Assert.Contains(puffs, p => p.ActiveSelf);
        game.RunFrames(2);
        Assert.All(puffs, p => Assert.False(p.ActiveSelf));
    }

    /// <summary>Taps the left plank, lets its balls be caught, taps the right one and plays until the level ends;
    /// returns our bytes over its frames, the one that ended it included.</summary>
    private static long PlaySolution(TestGame game)
    {
        long ours = 0;
        var level = PlayHarness.CurrentLevel;
        ours += Tap(game, PlayHarness.BlockNamed("Left"));
        for (int i = 0; i < 400 && PlayHarness.On<ProgressController>().AcceptedBalls.Count < 4; i++) ours += Frame(game);
        for (int i = 0; i < 60 && !level.IsLevelEnded; i++) ours += Frame(game);
        ours += Tap(game, PlayHarness.BlockNamed("Right"));
        for (int i = 0; i < 900 && !level.IsLevelEnded; i++) ours += Frame(game);
        return ours;
    }

    private static long Tap(TestGame game, Block block)
    {
        var runtime = game.Runtime;
        var vp = runtime.MainCamera!.WorldToViewportPoint(block.Transform.Position);
        var viewport = new Vector2(vp.X, vp.Y);
        var canvas = runtime.CanvasSize * viewport;
        runtime.Input.SetPointer(new Vector2(canvas.X, runtime.CanvasSize.Y - canvas.Y), canvas, viewport);
        runtime.Input.PointerDown();
        long bytes = Frame(game);
        runtime.Input.PointerUp();
        return bytes + Frame(game);
    }

    /// <summary>One frame's bytes of ours.</summary>
    private static long Frame(TestGame game)
    {
        var physics = game.Runtime.Physics;
        long jitter = physics.Allocations.JitterBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Runtime.RunFixedFrame();
        return GC.GetAllocatedBytesForCurrentThread() - before - (physics.Allocations.JitterBytes - jitter);
    }

    /// <summary>Takes lines without keeping them, as a sink that writes them out does.</summary>
    private sealed class ErrorFlagSink : Turnfall.Engine.Logging.ILogSink
    {
        public int Lines { get; private set; }

        public bool SawError { get; private set; }

        public void Write(Turnfall.Engine.Logging.LogLevel level, string text) => Write(level, text.AsSpan());

        public void Write(Turnfall.Engine.Logging.LogLevel level, ReadOnlySpan<char> text)
        {
            Lines++;
            SawError |= level == Turnfall.Engine.Logging.LogLevel.Error;
        }
    }
}
