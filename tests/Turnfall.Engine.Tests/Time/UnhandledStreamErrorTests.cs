using R3;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;

namespace Turnfall.Engine.Tests.Time;

public sealed class UnhandledStreamErrorTests
{
    /// <summary>Pushes one value into <see cref="Target"/> on its first per-frame hook.</summary>
    private sealed class Emitter : Component
    {
        public Subject<int>? Target;
        private bool _done;

        protected internal override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            Target?.OnNext(1);
        }
    }

    private sealed class Owner : Component;

    private static (GameRuntime Runtime, MemoryLogSink Sink) NewRuntime()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (new GameRuntime(new RuntimeOptions { Log = log }), sink);
    }

    [Fact]
    public void A_stream_that_fails_without_its_own_handler_is_an_error_of_the_running_game_naming_the_owner()
    {
        var (a, sinkA) = NewRuntime();
        var (b, sinkB) = NewRuntime();
        using var disposeA = a;
        using var disposeB = b;

        // A plain subscription's failure reaches R3's unhandled-exception handler, inside A's per-frame hook …
        var fromHook = new Subject<int>();
        fromHook.Subscribe(_ => throw new InvalidOperationException("hook-fed"));
        a.CreateObject("Feeder").AddComponent<Emitter>().Target = fromHook;

        // … and inside a callback of a stream that B's component owns.
        var fromStream = new Subject<int>();
        fromStream.Subscribe(_ => throw new InvalidOperationException("stream-fed"));
        var owner = b.CreateObject("Listener").AddComponent<Owner>();
        Observable.EveryUpdate(b.Clock.Frames).Take(1).SubscribeOwned(owner, _ => fromStream.OnNext(1));

        for (int i = 0; i < 3; i++)
        {
            a.RunFixedFrame();
            b.RunFixedFrame();
        }

        var errorA = Assert.Single(sinkA.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.StartsWith("a stream of Emitter on 'Feeder' failed: InvalidOperationException: hook-fed", errorA, StringComparison.Ordinal);
        var errorB = Assert.Single(sinkB.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.StartsWith("a stream of Owner on 'Listener' failed: InvalidOperationException: stream-fed", errorB, StringComparison.Ordinal);
        Assert.Equal((1, 1), (a.ErrorCount, b.ErrorCount));

        // Between frames, with the runtime entered and no component running, the owner is said to be unknown.
        using (a.Enter()) fromHook.OnNext(2);
        Assert.Contains(sinkA.Lines, l => l.Text.StartsWith("a stream (outside any component) failed", StringComparison.Ordinal));
    }
}
