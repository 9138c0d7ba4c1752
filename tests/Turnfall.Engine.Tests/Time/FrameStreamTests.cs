/*
 * Checks how R3 streams behave on the runtime's own frame and time providers. Tests subscribe to
 * EveryUpdate, NextFrame or Timer, step the runtime with RunFixedFrame, and compare what was
 * logged or counted with the frame number. The common rule is that a subscription first fires in a
 * later frame than the one it was made in. The later tests add an owner component, whose
 * destruction must end its subscriptions, and ItemCount shows whether anything stayed registered.
 */
using R3;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;

namespace Turnfall.Engine.Tests.Time;

public class FrameStreamTests
{
    private sealed class Owner : Component;

    [Fact]
    public void Frame_items_run_in_registration_order_and_new_ones_start_next_frame()
    {
        using var runtime = new GameRuntime();
        var frames = runtime.Clock.Frames;
        var log = new List<string>();
        using var bag = new CompositeDisposable();
        Observable.EveryUpdate(frames).Subscribe(_ => log.Add($"A{runtime.Clock.FrameCount}")).AddTo(bag);
        Observable.EveryUpdate(frames).Subscribe(_ =>
        {
            log.Add($"B{runtime.Clock.FrameCount}");
            // Subscribes from within frame 2 while the items are being run. C must not join that
            // frame, so the expected list has C3 but no C2.
            if (runtime.Clock.FrameCount == 2)
                Observable.EveryUpdate(frames).Subscribe(_ => log.Add($"C{runtime.Clock.FrameCount}")).AddTo(bag);
        }).AddTo(bag);

        for (int i = 0; i < 3; i++) runtime.RunFixedFrame();

        Assert.Equal(new[] { "A1", "B1", "A2", "B2", "A3", "B3", "C3" }, log);
    }

    [Fact]
    public void Stream_subscribed_in_a_per_frame_hook_first_runs_next_frame_after_the_hooks()
    {
        using var runtime = new GameRuntime();
        var log = new List<string>();
        var owner = runtime.CreateObject("o").AddComponent<Owner>();
        runtime.RunFixedFrame();
        // Frame 1 is already over when this subscribes, so the first entry carries the number 2.
        Observable.EveryUpdate(runtime.Clock.Frames).Subscribe(_ => log.Add($"stream{runtime.Clock.FrameCount}")).AddTo(owner);

        runtime.RunFixedFrame();

        Assert.Equal(new[] { "stream2" }, log);
    }

    [Fact]
    public void Next_frame_fires_once_in_the_following_frame_whether_subscribed_between_or_during_frames()
    {
        using var runtime = new GameRuntime();
        var frames = runtime.Clock.Frames;
        var log = new List<string>();
        runtime.RunFixedFrame();
        Observable.NextFrame(frames).Subscribe(_ =>
        {
            log.Add($"between{runtime.Clock.FrameCount}");
            // Made during frame 2, so it is due in frame 3 and not later in the same frame.
            Observable.NextFrame(frames).Subscribe(_ => log.Add($"inside{runtime.Clock.FrameCount}"));
        });
        Assert.Empty(log);

        // Runs to frame 5, past both expected firings, so a second firing would show up in the
        // log.
        for (int i = 0; i < 4; i++) runtime.RunFixedFrame();

        Assert.Equal(new[] { "between2", "inside3" }, log);
        // An item that has fired must take itself off the provider.
        Assert.Equal(0, frames.ItemCount);
    }

    [Fact]
    public void Operators_without_our_providers_fail_at_once()
    {
        // Called first so that the result does not depend on another test having run the setup
        // earlier.
        ReactiveSetup.EnsureInstalled();
#pragma warning disable RS0030 // the banned provider-less overloads are exactly what this test calls
        // Assert.Throws wants the exact type, and the two differ: the timer fails with
        // InvalidOperationException, the frame stream with NotSupportedException.
        Assert.Throws<InvalidOperationException>(() => Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => { }));
        Assert.Throws<NotSupportedException>(() => Observable.EveryUpdate().Subscribe(_ => { }));
#pragma warning restore RS0030
    }

    [Fact]
    public void Owned_subscription_ends_when_its_component_is_destroyed()
    {
        using var runtime = new GameRuntime();
        var owner = runtime.CreateObject("o").AddComponent<Owner>();
        int ticks = 0, timerFired = 0;
        Observable.EveryUpdate(runtime.Clock.Frames).SubscribeOwned(owner, _ => ticks++);
        Observable.Timer(TimeSpan.FromSeconds(1), runtime.Clock.GameTime).SubscribeOwned(owner, _ => timerFired++);
        runtime.RunFixedFrame();
        runtime.RunFixedFrame();

        // Destroy takes effect at the end of the next frame, so the stream still ticks in frame 3,
        // giving 3 ticks in all.
        owner.SceneObject.Destroy();
        runtime.RunFixedFrame();
        int atDestroy = ticks;
        // Brings the total to 83 frames, well past frame 60 where the one-second timer would have
        // fired had it outlived its owner.
        for (int i = 0; i < 80; i++) runtime.RunFixedFrame();

        Assert.Equal(3, atDestroy);
        Assert.Equal(3, ticks);
        Assert.Equal(0, timerFired);
        Assert.Equal(0, runtime.Clock.Frames.ItemCount);
        Assert.True(owner.DestroyToken.IsCancellationRequested);
    }

    [Fact]
    public void Subscription_made_after_destruction_is_disposed_at_once()
    {
        using var runtime = new GameRuntime();
        var owner = runtime.CreateObject("o").AddComponent<Owner>();
        // Unlike Destroy, this does not wait for a frame, so the owner is already gone when the
        // subscription is made.
        owner.SceneObject.DestroyImmediate();
        int ticks = 0;

        // Subscribing for a destroyed owner must not throw; it just leaves nothing registered.
        Observable.EveryUpdate(runtime.Clock.Frames).SubscribeOwned(owner, _ => ticks++);
        runtime.RunFixedFrame();
        runtime.RunFixedFrame();

        Assert.Equal(0, ticks);
        Assert.Equal(0, runtime.Clock.Frames.ItemCount);
    }

    [Fact]
    public void Throwing_subscriber_is_logged_as_an_error_and_ended()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        using var runtime = new GameRuntime(new RuntimeOptions { Log = log });
        var owner = runtime.CreateObject("Thrower").AddComponent<Owner>();
        int calls = 0, healthy = 0;
        // Registered before the healthy subscriber, so the test also shows that an exception does
        // not keep later items from running in the same frame.
        Observable.EveryUpdate(runtime.Clock.Frames).SubscribeOwned(owner, _ =>
        {
            calls++;
            throw new InvalidOperationException("bad frame");
        });
        Observable.EveryUpdate(runtime.Clock.Frames).SubscribeOwned(owner, _ => healthy++);

        for (int i = 0; i < 5; i++) runtime.RunFixedFrame();

        Assert.Equal(1, calls);
        // All five frames count, including the one in which the other subscriber threw.
        Assert.Equal(5, healthy);
        Assert.Equal(1, runtime.ErrorCount);
        var line = Assert.Single(sink.Lines, l => l.Level == LogLevel.Error);
        // The error line must name the owner's object as well as the exception's message, so the
        // culprit can be found from the log.
        Assert.Contains("Thrower", line.Text);
        Assert.Contains("bad frame", line.Text);
    }
}
