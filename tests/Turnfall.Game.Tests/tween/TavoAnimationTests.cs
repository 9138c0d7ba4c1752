/*
 * Tests the timeline that drives several tweens, each from its own delay. Some tests place it
 * directly with SetTime, SetBeginState or SetEndState; others play it and advance the runtime
 * frame by frame. Recorder members keep the last value they were given, so a test can see what the
 * timeline passed down. Much of the weight lies on when completion callbacks fire and how long
 * their listeners stay registered.
 */
using Tavos;
using Turnfall.Engine.Scene;

namespace Turnfall.Game.Tests.Tween;

public sealed class TavoAnimationTests : IDisposable
{
    private readonly GameRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Builds two overlapping members: a runs from 0 to 0.3 s and b from 0.2 to 0.7 s.
    /// UpdateDuration must follow the additions, since the total of 0.7 s comes from the latest end
    /// among them.
    /// </summary>
    private (TavoAnimation Timeline, TavoTests.Recorder A, TavoTests.Recorder B) Make()
    {
        var o = _runtime.CreateObject("timeline");
        var a = o.AddComponent<TavoTests.Recorder>();
        a.duration = 0.3f;
        var b = o.AddComponent<TavoTests.Recorder>();
        b.duration = 0.5f;
        var tl = o.AddComponent<TavoAnimation>();
        tl.tweensInfos.Add(new TweenInfo { delay = 0, tween = a });
        tl.tweensInfos.Add(new TweenInfo { delay = 0.2f, tween = b });
        tl.UpdateDuration();
        return (tl, a, b);
    }

    [Fact]
    public void Members_follow_their_delays()
    {
        var (tl, a, b) = Make();
        Assert.Equal(0.7f, tl.Duration, 5);
        // At 0.4 s, a is past its 0.3 s and rests at its end, while b is 0.4 - 0.2 = 0.2 s into
        // its run.
        tl.SetTime(0.4f);
        Assert.Equal(TavoState.EndState, a.CurrentState);
        Assert.Equal(1f, a.Last);
        Assert.Equal(0.2f, b.CurrentTime, 5);
        // Going back to before b's delay gives 0.1 - 0.2, which is held at 0 instead of going
        // negative.
        tl.SetTime(0.1f);
        Assert.Equal(0f, b.CurrentTime, 5);
    }

    [Fact]
    public void Play_forward_from_start_calls_back_once_in_the_frame_that_reaches_the_end()
    {
        var (tl, _, _) = Make();
        int calls = 0;
        tl.PlayForwardFromStart(() => calls++);
        int frames = 0;
        // The limit of 200 stops a timeline that never ends from hanging the test; the range check
        // afterwards then fails.
        while (tl.CurrentState != TavoState.EndState && frames++ < 200)
        {
            _runtime.RunFixedFrame();
            // Checked every frame, so a callback that comes early, late or twice is caught in the
            // frame where it happens.
            Assert.Equal(tl.CurrentState == TavoState.EndState ? 1 : 0, calls);
        }
        Assert.InRange(frames, 42, 44);     // 0.7 s at 60 frames per second, plus the registration frame
        // Reaching the end again must not repeat the callback, because its listener was removed
        // when it fired.
        tl.SetBeginState();
        tl.SetEndState();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Infinity_time_never_completes()
    {
        var (tl, _, _) = Make();
        tl.useInfinityTime = true;
        int calls = 0;
        tl.PlayForwardFromStart(() => calls++);
        // 120 frames are 2 s, well past the 0.7 s duration, yet the timeline must still count as
        // playing.
        _runtime.RunFrames(120);
        Assert.Equal(0, calls);
        Assert.Equal(TavoState.PlayedForward, tl.CurrentState);
    }

    [Fact]
    public void Play_forward_in_end_state_does_nothing_and_stopped_play_keeps_its_listener()
    {
        var (tl, _, _) = Make();
        tl.SetEndState();
        int calls = 0;
        tl.onSetEndState.AddListener(() => calls++);
        // The timeline is already at its end, so this play neither runs nor raises the end event
        // again.
        tl.PlayForward();
        _runtime.RunFrames(60);
        Assert.Equal(0, calls);

        var (tl2, _, _) = Make();
        int done = 0;
        tl2.PlayForwardFromStart(() => done++);
        _runtime.RunFrames(5);
        tl2.Stop();
        tl2.SetBeginState();
        Assert.Equal(0, done);
        // Stop and the return to the start left the callback pending, so the next arrival at the
        // end fires it, even without playing.
        tl2.SetEndState();
        Assert.Equal(1, done);
    }

    [Fact]
    public void Backward_play_from_end_completes_a_pending_forward_callback_at_once()
    {
        var (tl, _, _) = Make();
        var log = new List<string>();
        tl.PlayForwardFromStart(() => log.Add("forward"));
        _runtime.RunFrames(5);
        // Starting from the end first puts the timeline in its end state, which completes the
        // forward play's waiting callback before this call returns.
        tl.PlayBackwardFromEnd(() => log.Add("backward"));
        Assert.Equal(new[] { "forward" }, log);
        _runtime.RunFrames(60);
        Assert.Equal(new[] { "forward", "backward" }, log);
    }

    [Fact]
    public void End_then_begin_state_shows_end_then_begin_values_once_each()
    {
        var (tl, a, b) = Make();
        var log = new List<string>();
        tl.onSetEndState.AddListener(() => log.Add("end"));
        tl.onSetBeginState.AddListener(() => log.Add("begin"));
        tl.SetEndState();
        Assert.Equal(1f, a.Last);
        Assert.Equal(1f, b.Last);
        tl.SetBeginState();
        Assert.Equal(0f, a.Last);
        Assert.Equal(0f, b.Last);
        Assert.Equal(new[] { "end", "begin" }, log);
    }

    [Fact]
    public void Fresh_timeline_set_time_zero_counts_as_going_back()
    {
        var (tl, a, _) = Make();
        // A new timeline has not been in the begin state yet, so setting time 0 must still put it
        // and its members there.
        tl.SetTime(0);
        Assert.Equal(TavoState.BeginState, tl.CurrentState);
        Assert.Equal(TavoState.BeginState, a.CurrentState);
    }

    [Fact]
    public void Time_scale_two_finishes_in_half_the_time_and_pause_resumes()
    {
        var o = _runtime.CreateObject("t");
        var a = o.AddComponent<TavoTests.Recorder>();
        a.duration = 1f;
        var tl = o.AddComponent<TavoAnimation>();
        tl.tweensInfos.Add(new TweenInfo { tween = a });
        tl.UpdateDuration();
        tl.timeScale = 2;
        tl.PlayForwardFromStart();
        // 16 frames at double speed cover about 0.53 s of the 1 s timeline, so the pause falls in
        // the middle.
        _runtime.RunFrames(16);
        tl.Pause();
        float paused = tl.CurrentTime;
        _runtime.RunFrames(10);
        Assert.Equal(paused, tl.CurrentTime);
        tl.PlayForward();
        // The remaining 0.47 s needs about 14 frames at double speed. At normal speed the 36
        // played frames would cover only 0.6 s and miss the end.
        _runtime.RunFrames(20);
        Assert.Equal(TavoState.EndState, tl.CurrentState);
    }

    [Fact]
    public void Replays_without_a_callback_leave_no_listener_behind_and_one_with_a_callback_leaves_its_own()
    {
        var (timeline, _, _) = Make();
        // Baselines, because the timeline may hold listeners of its own.
        int ends = timeline.OnSetEndState.ListenerCount, begins = timeline.OnSetBeginState.ListenerCount;

        for (int i = 0; i < 5; i++)
        {
            timeline.PlayForwardFromStart();
            timeline.PlayBackwardFromEnd();
        }
        Assert.Equal((ends, begins), (timeline.OnSetEndState.ListenerCount, timeline.OnSetBeginState.ListenerCount));

        // No frame runs after this, so the end is not reached and the callback's listener is still
        // waiting.
        timeline.PlayForwardFromStart(() => { });
        Assert.Equal(ends + 1, timeline.OnSetEndState.ListenerCount);
    }
}

