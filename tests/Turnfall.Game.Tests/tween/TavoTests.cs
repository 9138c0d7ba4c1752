/*
 * Exercises the tween base class Tavo and the Easing functions without any visible target. Make
 * puts a Recorder on an object in a private runtime, and the Recorder stores each value Tavo hands
 * to UpdateInternal, so a test can check both the last value applied and whether anything was
 * applied at all. Time moves in two ways: by running frames after PlayForward or PlayBackward, or
 * by direct calls to SetTime, SetRelativeTime, SetBeginState and SetEndState. Easing is checked as
 * plain functions, with no runtime involved.
 */
using Tavos;
using Turnfall.Engine.Scene;

namespace Turnfall.Game.Tests.Tween;

public sealed class TavoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no tween or clock setting
    /// carries over between cases.
    /// </summary>
    private readonly GameRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    internal sealed class Recorder : Tavo
    {
        /// <summary>
        /// One entry per UpdateInternal call. An unchanged count therefore shows that a call was
        /// ignored, which the last value alone could not show.
        /// </summary>
        public readonly List<float> Values = new();

        /// <summary>
        /// Throws while nothing has been recorded, so read it only after a step that applies a
        /// value.
        /// </summary>
        public float Last => Values[^1];

        protected override void UpdateInternal(float t) => Values.Add(t);
    }

    /// <summary>
    /// Duration and loop type are set before any frame runs or any time is set, so the first step
    /// already uses them.
    /// </summary>
    private Recorder Make(float duration = 1f, LoopType loop = LoopType.None)
    {
        var t = _runtime.CreateObject("tween").AddComponent<Recorder>();
        t.duration = duration;
        t.loopType = loop;
        return t;
    }

    [Fact]
    public void Forward_play_ends_exactly_at_the_end_value_raises_end_once_and_stops_stepping()
    {
        var t = Make(0.5f);
        int ends = 0;
        t.onSetEndState.AddListener(() => ends++);
        t.PlayForward();
        Assert.Equal(TavoState.None, t.CurrentState);   // playing changes no state by itself
        _runtime.RunFixedFrame();
        Assert.Equal(TavoState.PlayedForward, t.CurrentState);

        // At 60 frames a second 0.5 s takes about 30 steps, one of which has already run, hence
        // some 29 here; the range leaves room for rounding. A tween that never ends leaves the
        // loop with frames at 101 and fails the range check.
        int frames = 0;
        while (t.CurrentState != TavoState.EndState && frames++ < 100) _runtime.RunFixedFrame();
        Assert.InRange(frames, 28, 31);
        Assert.Equal(1f, t.Last);
        Assert.Equal(1, ends);
        int count = t.Values.Count;
        // Ten more frames after the end must add neither a value nor a second end event.
        for (int i = 0; i < 10; i++) _runtime.RunFixedFrame();
        Assert.Equal(count, t.Values.Count);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Fresh_tween_played_backwards_enters_begin_state_on_first_frame_and_fires_event_at_zero()
    {
        var t = Make();
        var fired = new List<string>();
        var e = new TweenEvent { eventName = "zero", time = 0, executeFlag = ExecuteFlag.Backward };
        e.OnExecute += fired.Add;
        t.tweenEvents.Add(e);
        // A fresh tween sits at global time 0 in state None; a backward step goes below 0.
        t.PlayBackward();
        // The first frame enters the begin state; the second would expose an event that fires
        // again while the tween rests there.
        _runtime.RunFrames(2);
        Assert.Equal(TavoState.BeginState, t.CurrentState);
        Assert.Equal(0f, t.Last);
        Assert.Equal(new[] { "zero" }, fired);
    }

    [Fact]
    public void Equal_time_forward_in_end_state_and_backward_in_begin_state_are_ignored()
    {
        var t = Make();
        t.SetEndState();
        int n = t.Values.Count;
        // 2 lies beyond the end and 1 equals the time the end state stands at, so both calls must
        // return without applying a value.
        t.SetTime(2f);
        t.SetTime(1f);
        Assert.Equal(n, t.Values.Count);
        t.SetBeginState();
        n = t.Values.Count;
        t.SetTime(-1f);
        Assert.Equal(n, t.Values.Count);
        Assert.Equal(TavoState.BeginState, t.CurrentState);
    }

    [Fact]
    public void Set_begin_state_twice_applies_once_and_raises_once()
    {
        var t = Make();
        // Moves the tween off its start first, so that the first SetBeginState has a change to
        // apply and only the second is redundant.
        t.SetTime(0.5f);
        int begins = 0;
        t.onSetBeginState.AddListener(() => begins++);
        t.SetBeginState();
        int n = t.Values.Count;
        t.SetBeginState();
        Assert.Equal(1, begins);
        Assert.Equal(n, t.Values.Count);
    }

    /// <summary>
    /// With a duration of 1, Loop keeps the remainder (2.25 gives 0.25, and exactly 1 gives 0),
    /// while PingPong runs back on odd passes (1.25 gives 2 − 1.25 = 0.75).
    /// </summary>
    [Theory]
    [InlineData(LoopType.Loop, 2.25f, 0.25f)]
    [InlineData(LoopType.Loop, 1f, 0f)]
    [InlineData(LoopType.PingPong, 1.25f, 0.75f)]
    [InlineData(LoopType.PingPong, 2f, 0f)]
    [InlineData(LoopType.None, 0.4f, 0.4f)]
    public void Loop_types_fold_global_time_into_local_time(LoopType loop, float global, float expectedLocal)
    {
        var t = Make(1f, loop);
        t.SetTime(global);
        Assert.Equal(expectedLocal, t.CurrentTime, 5);
        Assert.Equal(expectedLocal, t.Last, 5);
    }

    /// <summary>
    /// Loop folds a full duration to local time 0, so its end state shows the start value. PingPong
    /// is at its far side after one duration and shows 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Loop, 0f)]
    [InlineData(LoopType.PingPong, 1f)]
    [InlineData(LoopType.None, 1f)]
    public void End_state_shows_start_value_for_loop_and_end_value_otherwise(LoopType loop, float expected)
    {
        var t = Make(1f, loop);
        t.SetEndState();
        Assert.Equal(expected, t.Last);
    }

    [Fact]
    public void Events_fire_on_both_sides_of_a_boundary_only_in_flagged_directions_and_never_on_jumps()
    {
        var t = Make();
        var fired = new List<string>();
        void Add(string name, float time, ExecuteFlag flag)
        {
            var e = new TweenEvent { eventName = name, time = time, executeFlag = flag };
            e.OnExecute += fired.Add;
            t.tweenEvents.Add(e);
        }
        Add("both", 0.5f, ExecuteFlag.Forward | ExecuteFlag.Backward);
        Add("fwd", 0.7f, ExecuteFlag.Forward);

        t.SetTime(0.5f);     // ends exactly on 0.5: fires
        t.SetTime(0.6f);     // starts exactly on 0.5: fires again
        Assert.Equal(new[] { "both", "both" }, fired);
        fired.Clear();
        // The step from 0.6 to 0.8 crosses only 0.7, so "fwd" is the only event it adds.
        t.SetTime(0.8f);
        t.SetTime(0.3f);     // backwards over both: only the two-way event
        Assert.Equal(new[] { "fwd", "both" }, fired);
        fired.Clear();
        // From 0.3 the jump to the end passes 0.5 and 0.7, and the jump back passes them again,
        // yet neither may raise an event.
        t.SetEndState();
        t.SetBeginState();
        Assert.Empty(fired);
    }

    [Fact]
    public void Loop_events_fire_only_during_the_first_pass()
    {
        var t = Make(1f, LoopType.Loop);
        int n = 0;
        var e = new TweenEvent { eventName = "e", time = 0.5f };
        e.OnExecute += _ => n++;
        t.tweenEvents.Add(e);
        // The three steps cross global times 0.5, 1.5 and 2.5, which all fold to local 0.5; only
        // the first one counts.
        t.SetTime(0.75f);
        t.SetTime(1.75f);
        t.SetTime(2.75f);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Zero_frame_step_leaves_the_tween_untouched()
    {
        var t = Make();
        t.PlayForward();
        _runtime.Clock.TimeScale = 0;
        _runtime.RunFrames(5);
        Assert.Empty(t.Values);
        Assert.Equal(TavoState.None, t.CurrentState);
    }

    [Fact]
    public void Relative_time_is_clamped()
    {
        var t = Make(2f);
        // 1.5 is clamped to 1, and 1 × the duration of 2 gives the end time 2.
        t.SetRelativeTime(1.5f);
        Assert.Equal(TavoState.EndState, t.CurrentState);
        Assert.Equal(2f, t.CurrentTime);
    }

    /// <summary>
    /// Expected values follow from the powers: quadratic out is 1 − 0.5² = 0.75, cubic in-out in
    /// its first half is 4 × 0.25³ = 0.0625, and quartic out is 1 − 0.5⁴ = 0.9375. Step switches at
    /// 0.5 inclusive.
    /// </summary>
    [Theory]
    [InlineData(EasingMethod.EaseIn, EasingType.Step, 0.49, 0f)]
    [InlineData(EasingMethod.EaseIn, EasingType.Step, 0.5, 1f)]
    [InlineData(EasingMethod.EaseOut, EasingType.Quadratic, 0.5, 0.75f)]
    [InlineData(EasingMethod.EaseInOut, EasingType.Cubic, 0.25, 0.0625f)]
    [InlineData(EasingMethod.EaseInOut, EasingType.Sine, 0.5, 0.5f)]
    [InlineData(EasingMethod.EaseIn, EasingType.Quintic, 0.5, 0.03125f)]
    [InlineData(EasingMethod.EaseOut, EasingType.Quartic, 0.5, 0.9375f)]
    [InlineData(EasingMethod.EaseIn, EasingType.Linear, 0.3, 0.3f)]
    public void Easing_values(EasingMethod method, EasingType type, double step, float expected)
    {
        float actual = method switch
        {
            EasingMethod.EaseIn => Easing.EaseIn(step, type),
            EasingMethod.EaseOut => Easing.EaseOut(step, type),
            _ => Easing.EaseInOut(step, type),
        };
        Assert.Equal(expected, actual, 5);
    }

    [Fact]
    public void Ease_blends_by_acceleration_and_unknown_types_throw()
    {
        // Acceleration −0.5 lands halfway between linear (0.5) and full ease-out (0.75), which is
        // 0.625; 0 leaves the step linear.
        Assert.Equal(0.625f, Easing.Ease(0.5, -0.5f, EasingType.Quadratic), 5);
        Assert.Equal(0.5f, Easing.Ease(0.5, 0f, EasingType.Quadratic), 5);
        Assert.Throws<NotImplementedException>(() => Easing.EaseIn(0.5, (EasingType)9));
    }
}
