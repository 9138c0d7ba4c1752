/*
 * Covers stopping and finishing tweens from outside: by handle, by tag, by target, by destruction
 * of what they animate, and by a callback that throws. A tween inside a sequence is not stopped
 * alone; a match on it acts on the sequence as a whole, which counts as one. Finished and killed
 * tweens give their pooled nodes back, so several tests check that old handles and tags do not
 * reach the next user of a node. Two tests also measure allocated bytes around whole rounds of
 * starting and running tweens.
 */
using System.Numerics;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tweening;

namespace Turnfall.Engine.Tests.Tweening;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters to
/// the tests below that count allocations.
/// </summary>
[Collection(AllocationCounting.Name)]
public class TweenControlTests
{
    [Fact]
    public void Kill_by_tag_stops_tagged_tweens_where_they_are_without_completing_them()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var a = runtime.CreateObject("a").Transform;
        var b = runtime.CreateObject("b").Transform;
        var owner = new object();
        var log = new List<string>();
        tweens.MoveTo(a, Vector3.One, 1f).SetEase(Ease.Linear).SetTag(owner).OnComplete(() => log.Add("a"));
        // The tag sits on the inner tween, not on the sequence, yet killing by it must take down
        // the sequence and its completion.
        tweens.Sequence().AppendInterval(0.5f).Append(tweens.ScaleTo(b, Vector3.Zero, 1f).SetTag(owner))
            .OnComplete(() => log.Add("sequence"));
        tweens.DelayedCall(1f, () => log.Add("other"));
        tweens.DelayedCall(1f, () => log.Add("timer 7")).SetTag(7);
        runtime.Frames(30);

        // Two hits: the move and the sequence that holds the tagged scale.
        Assert.Equal(2, tweens.Kill(owner));
        Assert.Equal(1, tweens.Kill(7));
        runtime.Frames(90);

        Assert.Equal(0.5f, a.Position.X, 4);
        // The scale item starts at 0.5 s, which is just where frame 30 stands, so it has changed
        // nothing yet.
        Assert.Equal(Vector3.One, b.LocalScale);
        Assert.Equal(new[] { "other" }, log);
        Assert.False(tweens.IsTweening(owner));
        Assert.Equal(0, tweens.Kill(owner));
    }

    [Fact]
    public void Kill_in_the_call_that_started_it_means_it_never_moves()
    {
        using var runtime = new GameRuntime();
        var t = runtime.CreateObject("a").Transform;
        int completed = 0;
        // With zero duration the tween would land and complete on the very next update, so any
        // update it still got would show up below.
        runtime.Tweens.MoveTo(t, Vector3.One, 0f).SetTag(t).OnComplete(() => completed++);
        runtime.Tweens.Kill(t);

        runtime.Frames(2);

        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Kill_by_target_stops_every_tween_that_animates_it()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var o = runtime.CreateObject("a");
        var swatch = o.AddComponent<Swatch>();
        var other = runtime.CreateObject("b").Transform;
        tweens.MoveTo(o.Transform, Vector3.One, 1f).SetTag("move");
        // The target is found inside the sequence as well, so this counts as one of the two hits
        // for the transform, next to the tagged move.
        tweens.Sequence().Append(tweens.ScaleTo(o.Transform, Vector3.Zero, 1f));
        tweens.FadeTo(swatch, 0, 1f);
        tweens.FillTo(swatch, 1, 1f);
        tweens.MoveTo(other, Vector3.One, 1f);

        Assert.Equal(2, tweens.KillTarget(o.Transform));
        Assert.Equal(2, tweens.KillTarget(swatch));
        Assert.Equal(1, tweens.ActiveCount);
        runtime.Frames(60);
        Assert.Equal(Vector3.One, other.Position);

        // A scene object stands for the tweens of its transform.
        tweens.MoveTo(o.Transform, Vector3.One, 1f);
        Assert.Equal(1, tweens.KillTarget(o));
    }

    [Fact]
    public void Complete_by_tag_lands_on_the_end_inside_the_call_and_completes_once()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var t = runtime.CreateObject("a").Transform;
        var log = new List<string>();
        tweens.Sequence()
            .Append(tweens.MoveTo(t, new Vector3(2, 0, 0), 1f))
            .AppendCallback(() => log.Add("callback"))
            .SetTag("intro")
            .OnComplete(() => log.Add("complete"));
        // An endless tween has no last cycle to land on. Complete counts it and ends it, but its
        // completion callback must not run.
        var endless = tweens.ScaleTo(t, Vector3.Zero, 1f).SetLoops(-1).SetTag("intro").OnComplete(() => log.Add("endless"));
        runtime.Frames(10);

        Assert.Equal(2, tweens.Complete("intro"));

        Assert.Equal(new Vector3(2, 0, 0), t.Position);
        // Completing a sequence runs the callbacks still ahead on its timeline before its own
        // completion.
        Assert.Equal(new[] { "callback", "complete" }, log);
        Assert.False(endless.IsActive);
        // Runs past the natural end at frame 60, where a tween that was still alive would complete
        // a second time.
        runtime.Frames(60);
        Assert.Equal(new[] { "callback", "complete" }, log);
    }

    [Fact]
    public void Tween_whose_target_is_destroyed_stops_silently()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var block = runtime.CreateObject("block");
        var swatch = runtime.CreateObject("swatch").AddComponent<Swatch>();
        var controller = runtime.CreateObject("controller").AddComponent<Swatch>();
        var log = new List<string>();
        tweens.RotateTo(block.Transform, MathUtil.FromEulerDegrees(0, 0, 90), 1f)
            .OnUpdate(() => log.Add("turn update")).OnComplete(() => log.Add("turn complete"));
        tweens.ColorTo(swatch, Color.Black, 1f).OnComplete(() => log.Add("colour complete"));
        // Here the tag is a component, and destroying its scene object must stop the call although
        // it animates nothing. The tween below is bound by SetLink instead.
        tweens.DelayedCall(0.5f, () => log.Add("countdown")).SetTag(controller);
        tweens.Float(0, 1, 1f, _ => { }).SetLink(controller.SceneObject).OnComplete(() => log.Add("linked"));
        runtime.Frames(10);
        // Drops the updates logged while the targets were still alive.
        log.Clear();

        block.Destroy();
        swatch.Destroy();
        controller.SceneObject.Destroy();
        runtime.Frames(1);     // destroyed at the end of this frame; the tweens still moved in it
        log.Clear();
        runtime.Frames(90);

        Assert.Empty(log);
        Assert.Equal(0, tweens.ActiveCount);
        // Stopping silently also means that no tween reached a destroyed target and raised an
        // error.
        Assert.Equal(0, runtime.ErrorCount);
    }

    [Fact]
    public void Callbacks_may_kill_other_tweens_and_themselves_in_the_middle_of_an_update()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var log = new List<string>();
        // Assigned first because the callback below captures the variable before the real handle
        // exists; by the time the callback runs, it holds that handle.
        Tween self = default;
        self = tweens.Float(0, 1, 1f, _ => { }).OnUpdate(() =>
        {
            log.Add("self");
            tweens.Kill("victim");
            self.Kill();
        }).OnComplete(() => log.Add("self complete"));
        // Started second. Its setter never logs, so a kill made earlier in the same update pass
        // must already keep it from moving.
        tweens.Float(0, 1, 1f, _ => log.Add("victim")).SetTag("victim");

        runtime.Frames(3);

        Assert.Equal(new[] { "self" }, log);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Stale_handle_does_nothing_to_the_next_tween_that_reuses_its_slot()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var old = tweens.DelayedCall(0, () => { });
        // Finishes the zero-delay call, which frees its node for the tween started next.
        runtime.Frames(1);
        Assert.False(old.IsActive);
        int fired = 0;
        var fresh = tweens.DelayedCall(0.1f, () => fired++);

        old.Kill();
        // Both calls go through the dead handle. Had Kill reached the fresh tween, fired would
        // stay 0; had OnComplete reached it, fired would gain 100.
        old.SetTag("x").OnComplete(() => fired += 100);
        runtime.Frames(10);

        Assert.Equal(1, fired);
        Assert.NotEqual((Tween)old, (Tween)fresh);
    }

    [Fact]
    public void Throwing_update_callback_is_logged_and_stops_its_tween()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        using var runtime = new GameRuntime(new RuntimeOptions { Log = log });
        int updates = 0, completed = 0;
        runtime.Tweens.Float(0, 1, 1f, _ => { }).SetTag("faulty")
            .OnUpdate(() =>
            {
                updates++;
                throw new InvalidOperationException("broken");
            })
            .OnComplete(() => completed++);
        runtime.Tweens.DelayedCall(0, () => throw new InvalidOperationException("late"));

        runtime.Frames(70);

        // One update in 70 frames shows that the tween was stopped at its first exception rather
        // than retried each frame.
        Assert.Equal(1, updates);
        Assert.Equal(0, completed);
        // One error comes from the update callback and one from the delayed call; neither
        // exception escapes the frame loop.
        Assert.Equal(2, runtime.ErrorCount);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("faulty") && l.Text.Contains("broken"));
    }

    [Fact]
    public void The_first_tweens_of_a_new_runtime_come_from_its_prepared_pool_and_allocate_no_node()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        // Targets and the callback are made before the measurement, and two frames are run, so
        // that the window contains just the cost of tweens and frames.
        var targets = Enumerable.Range(0, 40).Select(i => runtime.CreateObject($"t{i}").Transform).ToArray();
        Action done = static () => { };
        runtime.Frames(2);
        // Forty moves and forty delayed calls at once, twice over: more than a level keeps alive at a time.
        Action window = () =>
        {
            for (int round = 0; round < 2; round++)
            {
                foreach (var t in targets) tweens.MoveTo(t, Vector3.One * (round + 1), 0.25f).SetTag(t);
                for (int i = 0; i < 40; i++) tweens.DelayedCall(0.1f, done);
                // The moves last 15 frames and the calls 6, so 20 frames finish all 80 tweens and
                // the next round starts with their nodes free again.
                runtime.Frames(20);
            }
        };
        Assert.Equal(0, AllocationCounting.LeastBytes(window));
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_killed_and_restarted_many_times_within_a_frame_reuse_their_nodes_and_only_the_last_ones_move()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var targets = Enumerable.Range(0, 40).Select(i => runtime.CreateObject($"t{i}").Transform).ToArray();
        int killedCompletions = 0, lastCompletions = 0;
        // The delegates are created once out here; a lambda capturing locals inside the window
        // would allocate and spoil the count.
        Action killedDone = () => killedCompletions++, lastDone = () => lastCompletions++;
        // One running tween and one sequence with a tween inside, killed among the others.
        var running = tweens.MoveTo(targets[0], Vector3.One * -1, 1f).SetTag(targets[0]).OnComplete(killedDone);
        // Two frames are less than the 0.1 s interval, so the scale inside never starts. That is
        // why the scale of this target must still be one at the end.
        tweens.Sequence().AppendInterval(0.1f).Append(tweens.ScaleTo(targets[1], Vector3.Zero, 0.1f)).SetTag(targets[1]).OnComplete(killedDone);
        runtime.Frames(2);
        // Twenty rounds over forty targets between two frames: far more tweens than the prepared pool holds.
        int windows = 0;
        // Counts its own runs, because the measuring helper decides how often it is called and the
        // expected completions depend on that number.
        Action window = () =>
        {
            windows++;
            for (int round = 1; round <= 20; round++)
                foreach (var t in targets)
                {
                    // In round 1 of the first window this also kills the running move and the
                    // sequence set up above. In later rounds it kills the move that the previous
                    // round has just started.
                    tweens.Kill(t);
                    tweens.MoveTo(t, Vector3.One * round, 0.25f).SetTag(t).OnComplete(round == 20 ? lastDone : killedDone);
                }
            runtime.Frames(20);
        };

        Assert.Equal(0, AllocationCounting.LeastBytes(window));
        Assert.All(targets, t => Assert.Equal(Vector3.One * 20, t.LocalPosition));
        Assert.Equal(Vector3.One, targets[1].LocalScale);
        Assert.Equal(0, killedCompletions);
        // Each window starts 800 moves and kills 760 of them before they see an update; the 40 of
        // round 20 survive and complete.
        Assert.Equal(40 * windows, lastCompletions);
        Assert.False(running.IsActive);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_tag_finds_tags_by_value_inside_sequences_and_after_a_retag_but_not_once_their_tweens_are_recycled()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var t = runtime.CreateObject("t").Transform;
        // A number tag boxed anew still matches by value; a tag on a tween inside a sequence kills the sequence.
        tweens.DelayedCall(1f, static () => { }).SetTag(7);
        tweens.Sequence().AppendInterval(0.2f).Append(tweens.MoveTo(t, Vector3.One, 1f).SetTag("inner"));
        // A retagged tween answers to its new tag only.
        tweens.ScaleTo(t, Vector3.Zero, 1f).SetTag("old").SetTag(t);
        Assert.Equal(1, tweens.Kill((object)7));
        Assert.Equal(1, tweens.Kill("inner"));
        Assert.Equal(0, tweens.Kill("old"));
        // The retagged scale is the single hit, as the move of the same transform carried another
        // tag and went with its sequence.
        Assert.Equal(1, tweens.Kill(t));

        // Once finished and recycled, the pooled nodes carry no tag any more.
        tweens.DelayedCall(0f, static () => { }).SetTag("short");
        // The zero-delay call fires on the first of these frames, so its node is already back in
        // the pool when the tag is looked up.
        runtime.Frames(3);
        Assert.Equal(0, tweens.Kill("short"));
        Assert.Equal(0, tweens.ActiveCount);
    }
}
