namespace Turnfall.Engine.Time;

/// <summary>
/// A <see cref="TimeProvider"/> whose time only moves when the loop ticks it. Timers never fire inside the call
/// that creates or changes them: a zero-delay timer fires on the next <see cref="Tick"/>. Timers fire in due
/// order, first-in first-out for equal due times; one created by a callback with a due time inside the current
/// tick fires within the same tick, after the current callback returns.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly PriorityQueue<LoopTimer, (long Due, long Seq)> _queue = new();
    private long _nowTicks;
    private long _seq;

    /// <summary>Current time in <see cref="TimeSpan"/> ticks since the provider was made.</summary>
    public long NowTicks => _nowTicks;

    public override long GetTimestamp() => _nowTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(_nowTicks);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new LoopTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Number of scheduled timers (for leak checks in tests).</summary>
    public int PendingTimers => _queue.Count;

    /// <summary>Advances time by <paramref name="deltaTicks"/> and fires every timer that falls due.</summary>
    public void Tick(long deltaTicks)
    {
        long target = _nowTicks + Math.Max(0, deltaTicks);
        while (_queue.TryPeek(out var timer, out var key) && key.Due <= target)
        {
            _queue.Dequeue();
            if (timer.Seq != key.Seq) continue;       // re-armed or disposed since it was queued
            _nowTicks = Math.Max(_nowTicks, key.Due);
            timer.Fire();
        }
        _nowTicks = target;
    }

    internal void Schedule(LoopTimer timer, long dueTicks)
    {
        timer.Seq = ++_seq;
        _queue.Enqueue(timer, (_nowTicks + Math.Max(0, dueTicks), timer.Seq));
    }

    internal sealed class LoopTimer : ITimer
    {
        private readonly LoopTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;
        private long _periodTicks = -1;
        internal long Seq;

        public LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Seq = 0;
            _periodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? -1 : period.Ticks;
            if (dueTime != Timeout.InfiniteTimeSpan) _owner.Schedule(this, dueTime.Ticks);
            return true;
        }

        internal void Fire()
        {
            long firedSeq = Seq;
            _callback(_state);
            // Re-arm a periodic timer unless the callback changed or disposed it.
            if (_periodTicks > 0 && Seq == firedSeq) _owner.Schedule(this, _periodTicks);
        }

        public void Dispose() => Seq = 0;

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
