/*
 * Checks the clock that turns frames into game time, real time and physics steps. Tests drive the
 * runtime either with RunFixedFrame, worth a sixtieth of a second, or with RunFrame and a measured
 * length, then read the clock or wait for R3 timers built on its two time providers. TimeScale
 * affects game time and steps but not real time.
 */
using R3;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;

namespace Turnfall.Engine.Tests.Time;

public class GameClockTests
{
    /// <summary>Runs fixed frames until <paramref name="fired"/> turns true; returns that frame, or -1.</summary>
    private static long FrameWhen(GameRuntime runtime, Func<bool> fired, int maxFrames = 400)
    {
        // The cap ends the wait for a timer that never fires; 400 is well above the longest wait
        // expected here, 120 frames.
        for (int i = 0; i < maxFrames; i++)
        {
            runtime.RunFixedFrame();
            // Gives the clock's frame number, which counts from the start of the runtime and not
            // from this call.
            if (fired()) return runtime.Clock.FrameCount;
        }
        return -1;
    }

    /// <summary>
    /// At scale 0.5 a frame adds 1/120 s of game time, so one second takes 120 frames; at 2.0 it
    /// takes 30.
    /// </summary>
    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(0.5, 120)]
    [InlineData(2.0, 30)]
    public void One_second_game_timer_fires_on_the_frame_its_scaled_time_is_due(double scale, long expectedFrame)
    {
        using var runtime = new GameRuntime();
        runtime.Clock.TimeScale = scale;
        bool fired = false;
        using var sub = Observable.Timer(TimeSpan.FromSeconds(1), runtime.Clock.GameTime).Subscribe(_ => fired = true);

        Assert.Equal(expectedFrame, FrameWhen(runtime, () => fired));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.0)]
    public void Real_time_timer_ignores_the_time_scale(double scale)
    {
        using var runtime = new GameRuntime();
        runtime.Clock.TimeScale = scale;
        bool real = false, game = false;
        using var a = Observable.Timer(TimeSpan.FromSeconds(1), runtime.Clock.RealTime).Subscribe(_ => real = true);
        using var b = Observable.Timer(TimeSpan.FromSeconds(1), runtime.Clock.GameTime).Subscribe(_ => game = true);

        Assert.Equal(60, FrameWhen(runtime, () => real));
        // After 60 frames game time stands at 0.5 s or 0, short of the timer's second.
        Assert.False(game);
    }

    [Fact]
    public void Zero_second_timer_fires_on_the_next_update_never_inside_the_call()
    {
        using var runtime = new GameRuntime();
        runtime.RunFixedFrame();
        int fired = 0;
        using var sub = Observable.Timer(TimeSpan.Zero, runtime.Clock.GameTime).Subscribe(_ => fired++);
        Assert.Equal(0, fired);

        runtime.RunFixedFrame();

        Assert.Equal(1, fired);
    }

    [Fact]
    public void Sixty_fixed_frames_make_exactly_one_second_with_one_step_each()
    {
        using var runtime = new GameRuntime();
        var clock = runtime.Clock;
        for (int i = 0; i < 60; i++) runtime.RunFixedFrame();

        Assert.Equal(60, clock.FrameCount);
        // Compared without a tolerance, so rounding drift from adding up sixtieths would fail
        // here.
        Assert.Equal(1.0, clock.Time);
        Assert.Equal(1.0, clock.RealTimeSinceStart);
        Assert.Equal(60, clock.StepsDone);
        Assert.Equal(1.0, GameClock.StepEndTime(clock.StepsDone));
    }

    [Fact]
    public void Half_time_scale_runs_a_physics_step_every_other_frame_and_zero_pauses_game_time()
    {
        using var runtime = new GameRuntime();
        var clock = runtime.Clock;
        clock.TimeScale = 0.5;
        for (int i = 0; i < 60; i++) runtime.RunFixedFrame();
        // Each frame adds half a step's worth of time, so 60 frames make 30 steps.
        Assert.Equal(30, clock.StepsDone);
        Assert.Equal(0.5, clock.Time, 9);

        clock.TimeScale = 0;
        runtime.RunFixedFrame();
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.5, clock.Time, 9);
        // Real time also counts the paused frame, the 61st.
        Assert.Equal(61.0 / 60.0, clock.RealTimeSinceStart, 6);
    }

    [Fact]
    public void Long_window_frame_is_clamped()
    {
        using var runtime = new GameRuntime();
        runtime.RunFrame(5.0);

        Assert.Equal(GameClock.MaxFrameSeconds, runtime.Clock.RealTimeSinceStart, 9);
        // Six steps of 1/60 s are 0.1 s; unclamped, 5 seconds would mean 300 steps.
        Assert.Equal(6, runtime.Clock.StepsDone);
    }

    [Fact]
    public void Fixed_frames_after_a_measured_frame_are_a_sixtieth_of_a_second_each()
    {
        using var runtime = new GameRuntime();
        runtime.RunFrame(0.05);
        var deltas = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            runtime.RunFixedFrame();
            deltas.Add(runtime.Clock.RealDeltaTime);
        }

        Assert.All(deltas, d => Assert.Equal(1f / 60f, d, 6));
        // 0.05 s measured plus three sixtieths, another 0.05 s; the fixed frames must not reuse
        // the measured length.
        Assert.Equal(0.1, runtime.Clock.RealTimeSinceStart, 6);
    }
}
