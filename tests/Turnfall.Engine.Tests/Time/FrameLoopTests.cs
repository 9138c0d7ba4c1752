/*
 * Checks the life of a FrameLoop, a callback that runs once per frame on behalf of an owner
 * component. Each test makes a runtime with one owner, starts loops, steps the runtime with
 * RunFixedFrame and counts or lists the callbacks. Between them they cover stopping by hand, by
 * the owner's destruction and by an exception, as well as restart order and allocation.
 */
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;

namespace Turnfall.Engine.Tests.Time;

/// <summary>
/// xUnit runs the classes of one collection one after another, so others in this collection do not
/// run beside the allocation count.
/// </summary>
[Collection(AllocationCounting.Name)]
public class FrameLoopTests
{
    private sealed class Owner : Component;

    /// <summary>
    /// The caller must dispose the runtime; the tests do so through a discard-like using variable,
    /// as a deconstructed tuple cannot be declared with using.
    /// </summary>
    private static (GameRuntime Runtime, Owner Owner) Make()
    {
        var rt = new GameRuntime();
        var owner = rt.CreateObject("Owner").AddComponent<Owner>();
        return (rt, owner);
    }

    [Fact]
    public void A_loop_first_runs_in_the_next_frame_once_per_frame_and_not_after_it_stops()
    {
        var (rt, owner) = Make();
        using var _ = rt;
        int ticks = 0;
        var loop = new FrameLoop(owner, () => ticks++);
        loop.Start();
        Assert.Equal(0, ticks);                 // nothing inside the call
        rt.RunFixedFrame();
        Assert.Equal(1, ticks);
        rt.RunFixedFrame();
        rt.RunFixedFrame();
        Assert.Equal(3, ticks);
        loop.Stop();
        rt.RunFixedFrame();
        Assert.Equal(3, ticks);
        Assert.False(loop.IsRunning);
    }

    [Fact]
    public void Restarted_in_the_frame_it_stopped_it_runs_once_per_frame_and_after_the_items_registered_before()
    {
        var (rt, owner) = Make();
        using var _ = rt;
        var order = new List<string>();
        var loop = new FrameLoop(owner, () => order.Add("loop"));
        var other = new FrameLoop(owner, () => order.Add("other"));
        loop.Start();
        rt.RunFixedFrame();
        // Stopped and started again between frames: the old registration must not run beside the new one, and the
        // new one queues behind a loop started before it, as a fresh subscription would.
        loop.Stop();
        other.Start();
        loop.Start();
        // Drops the entry of the first frame so that only the order after the restart is compared.
        order.Clear();
        rt.RunFixedFrame();
        rt.RunFixedFrame();
        Assert.Equal(["other", "loop", "other", "loop"], order);
    }

    [Fact]
    public void A_loop_ends_with_its_owner_and_a_throwing_one_is_reported_once_and_stops()
    {
        var (rt, owner) = Make();
        using var _ = rt;
        int ticks = 0;
        var loop = new FrameLoop(owner, () => ticks++);
        loop.Start();
        rt.RunFixedFrame();
        owner.SceneObject.Destroy();
        rt.RunFixedFrame();
        rt.RunFixedFrame();
        Assert.Equal(2, ticks);                 // the frame of the destroy still runs it; removal is at its end
        Assert.False(loop.IsRunning);

        // The first owner is gone by now, so the faulty loop needs a living one.
        var second = rt.CreateObject("Second").AddComponent<Owner>();
        var faulty = new FrameLoop(second, () => throw new InvalidOperationException("boom"));
        faulty.Start();
        rt.RunFixedFrame();
        rt.RunFixedFrame();
        // Two frames ran but only the first called the loop: the exception stopped it before it
        // could throw again.
        Assert.Equal(1, rt.ErrorCount);
        Assert.False(faulty.IsRunning);
    }

    [Fact]
    public void Starting_and_stopping_a_warm_loop_allocates_nothing()
    {
        var (rt, owner) = Make();
        using var _ = rt;
        var loop = new FrameLoop(owner, static () => { });
        // Warm-up: one-time allocations must happen before the measured window.
        for (int i = 0; i < 3; i++)
        {
            loop.Start();
            rt.RunFixedFrame();
            loop.Stop();
            loop.Start();
            rt.RunFixedFrame();
        }
        Action window = () =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The warm-up and each pass here leave the loop running, so Stop has a live
                // registration to remove.
                loop.Stop();
                loop.Start();
                rt.RunFixedFrame();
            }
        };
        Assert.Equal(0, AllocationCounting.LeastBytes(window));
    }
}
