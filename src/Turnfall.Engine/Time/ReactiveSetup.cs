using R3;

namespace Turnfall.Engine.Time;

/// <summary>
/// Process-wide R3 set-up, done once before any subscription: the default time provider throws, so an operator
/// that was not given our game-time or real-time provider fails at once instead of running on a thread-pool
/// timer; the default frame provider already throws. Unhandled subscriber exceptions go to
/// <see cref="UnhandledException"/> (the running game logs them as errors).
/// </summary>
public static class ReactiveSetup
{
    private static int _installed;

    /// <summary>Receives exceptions that reached R3's unhandled-exception handler.</summary>
    public static event Action<Exception>? UnhandledException;

    public static void EnsureInstalled()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        ObservableSystem.DefaultTimeProvider = new ThrowingTimeProvider();
        ObservableSystem.RegisterUnhandledExceptionHandler(ex =>
        {
            var handler = UnhandledException;
            if (handler is null) Console.Error.WriteLine($"error: unhandled exception in a stream: {ex.Message}");
            else handler(ex);
        });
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
