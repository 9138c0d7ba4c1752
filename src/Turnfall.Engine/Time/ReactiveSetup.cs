using R3;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Time;

/// <summary>
/// Process-wide R3 set-up, done once before any subscription: the default time provider throws, so an operator
/// that was not given our game-time or real-time provider fails at once instead of running on a thread-pool
/// timer; the default frame provider already throws. A subscriber exception that reaches R3's unhandled-exception
/// handler is reported as an error on the runtime current on the failing thread (<see cref="GameRuntime.Current"/>),
/// naming the component whose hook or owned stream was running; with no runtime current it goes to standard error.
/// </summary>
public static class ReactiveSetup
{
    private static readonly object Gate = new();
    private static volatile bool _installed;

    /// <summary>Installs the set-up (idempotent, thread-safe). Every runtime calls it when it is created; a
    /// subscription made before it keeps R3's default handler, so call it before subscribing without a runtime.</summary>
    public static void EnsureInstalled()
    {
        if (_installed) return;
        lock (Gate)
        {
            // Another thread must not subscribe between the flag and the handler: it would keep R3's default one.
            if (_installed) return;
            ObservableSystem.DefaultTimeProvider = new ThrowingTimeProvider();
            ObservableSystem.RegisterUnhandledExceptionHandler(Report);
            _installed = true;
        }
    }

    /// <summary>Where a failing stream is reported: on the current runtime, with its owner when one is known.</summary>
    internal static void Report(Exception ex)
    {
        var runtime = GameRuntime.Current;
        if (runtime is null)
        {
            Console.Error.WriteLine($"error: unhandled exception in a stream (no game running on this thread): {ex.GetType().Name}: {ex.Message}");
            return;
        }
        var owner = runtime.RunningComponent;
        string where = owner is null ? "a stream (outside any component)" : $"a stream of {owner.GetType().Name} on '{owner.SceneObject.Path}'";
        runtime.ReportError(where, ex);
    }

    private sealed class ThrowingTimeProvider : TimeProvider
    {
        private const string Text = "no time provider given: pass the runtime's Clock.GameTime or Clock.RealTime";

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            throw new InvalidOperationException(Text);

        public override long GetTimestamp() => throw new InvalidOperationException(Text);

        public override DateTimeOffset GetUtcNow() => throw new InvalidOperationException(Text);
    }
}
