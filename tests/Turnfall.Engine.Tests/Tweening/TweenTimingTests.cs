/*
 * Pins down on which frame a tween moves, completes and fires its callbacks. The runtime advances
 * by fixed frames, 60 to the second, and updates tweens after the per-frame hooks of components. A
 * tween started between frames or in a hook therefore gets its first step in the coming or current
 * frame, while one started by a tween callback waits for the following frame. The remaining tests
 * cover time scale, real time, start delay and loops, with expected values worked out from frame
 * counts.
 */
using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tweening;

namespace Turnfall.Engine.Tests.Tweening;

public class TweenTimingTests
{
    /// <summary>
    /// Lets a test run code from inside a component's per-frame hook, at a moment it cannot reach
    /// from between frames.
    /// </summary>
    private sealed class Starter : Component
    {
        public Action? Once { get; set; }

        protected internal override void OnUpdate()
        {
            var a = Once;
            // Cleared before the call, so the action runs a single time and may itself set a new
            // one for the next frame.
            Once = null;
            a?.Invoke();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(30)]
    [InlineData(59)]
    public void Linear_tween_has_the_exact_value_of_its_time_after_k_frames(int k)
    {
        using var runtime = new GameRuntime();
        var t = runtime.CreateObject("box").Transform;
        // Sixty units in sixty frames make one unit per frame, so the expected X is k itself.
        runtime.Tweens.MoveTo(t, new Vector3(60, 0, 0), 1f).SetEase(Ease.Linear);

        runtime.Frames(k);

        Assert.Equal(k, t.Position.X, 4);
    }

    [Fact]
    public void Tween_of_one_second_ends_exactly_on_frame_60_with_its_end_value()
    {
        using var runtime = new GameRuntime();
        var t = runtime.CreateObject("box").Transform;
        // Fractions that floats cannot hold exactly. Interpolating between them may miss the goal
        // by a rounding error, so the exact comparison below requires the end value itself to be
        // written.
        t.Position = new Vector3(0.1f, 0.2f, 0.3f);
        int completed = 0;
        var tween = runtime.Tweens.MoveTo(t, new Vector3(1.7f, -2.9f, 3.3f), 1f).OnComplete(() => completed++);

        runtime.Frames(59);
        Assert.Equal(0, completed);
        Assert.True(tween.IsActive);
        runtime.RunFixedFrame();

        Assert.Equal(1, completed);
        Assert.Equal(new Vector3(1.7f, -2.9f, 3.3f), t.Position);
        Assert.False(tween.IsActive);
        Assert.Equal(0, runtime.Tweens.ActiveCount);
        // Further frames must not complete the finished tween again.
        runtime.Frames(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Default_ease_is_ease_out_quadratic_and_arrives_at_rest()
    {
        using var runtime = new GameRuntime();
        float value = 0;
        var steps = new List<float>();
        runtime.Tweens.Float(0, 1, 1f, v =>
        {
            steps.Add(v - value);
            value = v;
        });

        runtime.Frames(30);
        Assert.Equal(0.75f, value, 5);
        runtime.Frames(30);

        Assert.Equal(1f, value);
        // With the quadratic curve the first step is 1 − (59/60)², about 0.033, and the last is
        // (1/60)², about 0.0003. The ratio is 119, well over the 50 asked for.
        Assert.True(steps[^1] < steps[0] / 50, $"last step {steps[^1]} should be tiny next to the first {steps[0]}");
    }

    [Fact]
    public void Tween_started_in_a_per_frame_hook_moves_in_the_same_frame_after_the_hook()
    {
        using var runtime = new GameRuntime();
        var starter = runtime.CreateObject("s").AddComponent<Starter>();
        var t = starter.Transform;
        runtime.RunFixedFrame();
        starter.Once = () => runtime.Tweens.MoveLocalTo(t, new Vector3(6, 0, 0), 1f).SetEase(Ease.Linear);

        runtime.RunFixedFrame();

        // One frame's share of 6 units per second. A value of 0 would mean that the tween had
        // waited for the next frame.
        Assert.Equal(0.1f, t.LocalPosition.X, 5);
    }

    [Fact]
    public void Zero_duration_lands_on_the_next_update_never_inside_the_call()
    {
        using var runtime = new GameRuntime();
        var t = runtime.CreateObject("box").Transform;
        int completed = 0;
        runtime.Tweens.MoveTo(t, new Vector3(5, 0, 0), 0f).OnComplete(() => completed++);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(0, completed);

        runtime.RunFixedFrame();

        Assert.Equal(new Vector3(5, 0, 0), t.Position);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Zero_delay_call_fires_on_the_next_update_never_inside_the_call()
    {
        using var runtime = new GameRuntime();
        var fired = new List<string>();
        var starter = runtime.CreateObject("s").AddComponent<Starter>();
        // Uses up frame 1, so the calls below are expected on frame 2.
        runtime.RunFixedFrame();

        runtime.Tweens.DelayedCall(0, () =>
        {
            fired.Add($"between@{runtime.Clock.FrameCount}");
            // Started by a callback of the tween update: waits for the next frame's update.
            runtime.Tweens.DelayedCall(0, () => fired.Add($"from-callback@{runtime.Clock.FrameCount}"));
        });
        Assert.Empty(fired);
        starter.Once = () =>
        {
            runtime.Tweens.DelayedCall(0, () => fired.Add($"from-hook@{runtime.Clock.FrameCount}"));
            Assert.DoesNotContain(fired, f => f.StartsWith("from-hook", StringComparison.Ordinal));
        };

        runtime.Frames(3);

        // The call made between frames and the one made in the hook fire in the same tween update,
        // in the order they were started. The nested call is a frame later, so a zero-delay chain
        // cannot loop forever within one update.
        Assert.Equal(new[] { "between@2", "from-hook@2", "from-callback@3" }, fired);
    }

    /// <summary>
    /// At half speed the game clock needs 120 frames for one second. A real-time call ignores the
    /// scale and fires on frame 60, even when game time stands still.
    /// </summary>
    [Theory]
    [InlineData(1.0, false, 60)]
    [InlineData(0.5, false, 120)]
    [InlineData(0.5, true, 60)]
    [InlineData(0.0, true, 60)]
    public void One_second_delayed_call_fires_when_its_clock_reaches_one_second(double scale, bool realTime, long frame)
    {
        using var runtime = new GameRuntime();
        runtime.Clock.TimeScale = scale;
        // Stays −1 if the call never fires, which no expected frame number matches.
        long firedAt = -1;
        runtime.Tweens.DelayedCall(1f, () => firedAt = runtime.Clock.FrameCount).SetRealTime(realTime);

        runtime.Frames(200);

        Assert.Equal(frame, firedAt);
    }

    [Fact]
    public void Game_time_tween_pauses_at_time_scale_zero_while_a_real_time_tween_runs_on()
    {
        using var runtime = new GameRuntime();
        var game = runtime.CreateObject("game").Transform;
        var real = runtime.CreateObject("real").Transform;
        runtime.Tweens.MoveTo(game, Vector3.One, 1f).SetEase(Ease.Linear);
        runtime.Tweens.MoveTo(real, Vector3.One, 1f).SetEase(Ease.Linear).SetRealTime();
        runtime.Frames(30);

        runtime.Clock.TimeScale = 0;
        // These 15 frames add a quarter second to the real-time tween and nothing to the other.
        runtime.Frames(15);

        Assert.Equal(0.5f, game.Position.X, 4);
        Assert.Equal(0.75f, real.Position.X, 4);
    }

    [Fact]
    public void Start_delay_waits_and_the_start_value_is_read_after_it()
    {
        using var runtime = new GameRuntime();
        var t = runtime.CreateObject("box").Transform;
        runtime.Tweens.MoveTo(t, new Vector3(10, 0, 0), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        runtime.Frames(10);
        // Moved during the 30-frame delay. The tween must start from here: halfway from 4 to 10 is
        // 7, whereas a start read at creation would give 5.
        t.Position = new Vector3(4, 0, 0);

        runtime.Frames(20);
        Assert.Equal(4f, t.Position.X);
        runtime.Frames(15);

        Assert.Equal(7f, t.Position.X, 4);
    }

    [Fact]
    public void Restart_loops_replay_from_the_start_and_complete_once_after_the_last_cycle()
    {
        using var runtime = new GameRuntime();
        float value = -1;
        int updates = 0, completed = 0;
        runtime.Tweens.Float(0, 1, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(3)
            .OnUpdate(() => updates++).OnComplete(() => completed++);

        var seen = new List<float>();
        // The samples fall on frames 15, 30, 45, 89 and 90. On frame 30 the value is already 0,
        // the start of the next cycle, while the last cycle stays on 1.
        foreach (int k in new[] { 15, 15, 15, 44, 1 })
        {
            runtime.Frames(k);
            seen.Add(MathF.Round(value, 3));
        }

        Assert.Equal(new[] { 0.5f, 0f, 0.5f, 0.967f, 1f }, seen);
        Assert.Equal(1, completed);
        // One update callback per frame for three cycles of 30 frames, the finishing frame
        // included.
        Assert.Equal(90, updates);
    }

    [Fact]
    public void Yoyo_loops_alternate_and_an_even_count_ends_at_the_start()
    {
        using var runtime = new GameRuntime();
        float value = -1;
        int completed = 0;
        runtime.Tweens.Float(0, 1, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(2, LoopType.YoYo)
            .OnComplete(() => completed++);

        runtime.Frames(30);
        // At the turn the value is exactly the end value, unlike a restarting loop, which shows
        // its start there.
        Assert.Equal(1f, value);
        runtime.Frames(15);
        Assert.Equal(0.5f, value, 4);
        // Brings the count to frame 59, one short of the end of the second cycle.
        runtime.Frames(14);
        Assert.Equal(0, completed);
        runtime.RunFixedFrame();

        Assert.Equal(0f, value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Endless_loop_never_completes_until_killed()
    {
        using var runtime = new GameRuntime();
        var t = runtime.CreateObject("box").Transform;
        int completed = 0;
        var tween = runtime.Tweens.ScaleTo(t, new Vector3(2, 2, 2), 0.25f).SetLoops(-1, LoopType.YoYo)
            .OnComplete(() => completed++);

        runtime.Frames(600);
        Assert.True(tween.IsActive);
        Assert.Equal(Vector3.One, t.LocalScale);   // 600 frames = 40 whole cycles: back at the start
        tween.Kill();
        // Seven frames would be about the middle of a cycle, so a tween that survived the kill
        // would show a changed scale.
        runtime.Frames(7);

        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(0, completed);
        Assert.Equal(0, runtime.Tweens.ActiveCount);
    }
}
