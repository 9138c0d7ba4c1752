/*
 * Drives sequences through a real GameRuntime, one fixed frame at a time, and checks where their
 * items land on the timeline. Sixty frames make one second, so an item at 0.25 s is expected on
 * frame 15. Each timing test builds its timeline first, then advances it with Frames and compares
 * sampled values or a list of logged events. The last test instead checks which items and settings
 * are refused with an exception.
 */
using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tweening;

namespace Turnfall.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Sequence_places_its_items_on_one_timeline()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var t = runtime.CreateObject("box").Transform;
        var events = new List<string>();
        // Stamps each event with the frame number, so one list comparison proves both order and
        // timing.
        void Note(string what) => events.Add($"{what}@{runtime.Clock.FrameCount}");
        // 0–1 s: x to 1; 1–1.5 s: nothing; 1.5–2 s: y to 1 joined by scale to 3; callbacks at 0.25 s and the end.
        tweens.Sequence()
            .Append(tweens.MoveLocalTo(t, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => Note("x done")))
            .AppendInterval(0.5f)
            .Append(tweens.MoveLocalTo(t, new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear))
            .Join(tweens.ScaleTo(t, new Vector3(3, 3, 3), 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => Note("quarter"))
            .AppendCallback(() => Note("end"))
            .OnComplete(() => Note("complete"));

        var samples = new List<(float X, float Y, float S)>();
        // The steps add up to frames 30, 75, 105, 120, 135 and 145; the last two lie past the end
        // and show that the final values hold.
        foreach (int k in new[] { 30, 45, 30, 15, 15, 10 })
        {
            runtime.Frames(k);
            var p = t.LocalPosition;
            samples.Add((MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(t.LocalScale.X, 3)));
        }

        Assert.Equal(new[]
        {
            (0.5f, 0f, 1f),     // 0.5 s
            (1f, 0f, 1f),       // 1.25 s
            (1f, 0.5f, 2f),     // 1.75 s
            (1f, 1f, 3f),       // 2 s
            (1f, 1f, 3f),
            (1f, 1f, 3f),
        }, samples);
        // The callback appended at the end and the completion share frame 120, and the appended
        // one must come first.
        Assert.Equal(new[] { "quarter@15", "x done@60", "end@120", "complete@120" }, events);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Nested_sequence_runs_inside_its_parent_at_its_place()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var events = new List<string>();
        void Note(string what) => events.Add($"{what}@{runtime.Clock.FrameCount}");
        var inner = tweens.Sequence()
            .AppendCallback(() => Note("inner start"))
            .AppendInterval(0.5f)
            .AppendCallback(() => Note("inner end"))
            .OnComplete(() => Note("inner complete"));
        tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(inner)
            .AppendCallback(() => Note("outer end"));
        // Once appended, the inner sequence is driven by its parent and no longer counts as active
        // by itself.
        Assert.Equal(1, tweens.ActiveCount);

        runtime.Frames(60);

        // The 0.25 s interval puts the inner start on frame 15, and its own 0.5 s puts the end on
        // frame 45, where inner completion must precede the parent's next callback.
        Assert.Equal(new[] { "inner start@15", "inner end@45", "inner complete@45", "outer end@45" }, events);
    }

    [Fact]
    public void Looping_sequence_replays_its_callbacks_each_cycle_and_completes_once()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        float value = -1;
        int starts = 0, completed = 0;
        tweens.Sequence()
            .AppendCallback(() => starts++)
            .Append(tweens.Float(0, 1, 0.5f, v => value = v).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => completed++);

        // A cycle lasts 30 frames, so frame 45 is halfway through the second one: two starts and a
        // value of 0.5.
        runtime.Frames(45);
        Assert.Equal(2, starts);
        Assert.Equal(0.5f, value, 4);
        runtime.Frames(60);

        Assert.Equal(3, starts);
        Assert.Equal(1, completed);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_items_back()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var t = runtime.CreateObject("box").Transform;
        tweens.Sequence()
            .Append(tweens.MoveLocalTo(t, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(tweens.MoveLocalTo(t, new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.YoYo);

        runtime.Frames(60);
        Assert.Equal(new Vector3(1, 1, 0), t.LocalPosition);
        // The way back undoes the items in reverse order: 45 frames after the turn the timeline
        // stands at 0.25 s, so Y is back at 0 and X is halfway.
        runtime.Frames(45);
        Assert.Equal(0.5f, t.LocalPosition.X, 4);
        Assert.Equal(0f, t.LocalPosition.Y, 4);
        runtime.Frames(15);

        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void Yoyo_sequence_fires_each_callback_once_per_pass_including_at_the_turns()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var log = new List<string>();
        tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("end"))
            .SetLoops(3, LoopType.YoYo);

        runtime.Frames(60);

        // Three passes of 15 frames meet at two turns. The callback sitting on a turn is logged
        // once there, not once for each of the two passes, which gives four entries instead of
        // six.
        Assert.Equal(new[] { "start", "end", "start", "end" }, log);
    }

    [Fact]
    public void Sequence_refuses_items_it_cannot_drive()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var t = runtime.CreateObject("box").Transform;
        var running = tweens.MoveTo(t, Vector3.One, 1f);
        var started = tweens.Sequence().AppendInterval(5f);
        // Starts the first two tweens, so that they are refused below for already running. Those
        // created after this frame have not started and must fail for other reasons.
        runtime.RunFixedFrame();
        var s = tweens.Sequence();
        var endless = tweens.ScaleTo(t, Vector3.One, 1f).SetLoops(-1);
        var member = tweens.Float(0, 1, 1f, _ => { });
        s.Append(member);

        Assert.Throws<InvalidOperationException>(() => s.Append(running));
        Assert.Throws<InvalidOperationException>(() => started.AppendInterval(1f));
        Assert.Throws<ArgumentException>(() => s.Append(endless));
        Assert.Throws<InvalidOperationException>(() => tweens.Sequence().Append(member));
        Assert.Throws<InvalidOperationException>(() => s.Append(s));
        // Membership also limits later changes: a tween inside a sequence cannot be made endless
        // afterwards, which would get round the check in Append.
        Assert.Throws<InvalidOperationException>(() => member.SetLoops(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.MoveTo(t, Vector3.One, -1f));
        // NaN needs its own case because a plain "less than zero" comparison is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.DelayedCall(float.NaN, () => { }));
    }
}
