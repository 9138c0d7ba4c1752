namespace Turnfall.Engine.Time;

/// <summary>
/// The running game's clock. Real time follows the frames the loop is given; game time is real time scaled by
/// <see cref="TimeScale"/>. Both are kept as whole <see cref="TimeSpan"/> ticks so that 60 frames of 1/60 s are
/// exactly one second (summing 1/60 s as a double or as 166 666-tick spans drifts by a frame per second).
/// Fixed physics steps are counted by index; each step's time is computed from its index, never summed.
/// </summary>
public sealed class GameClock
{
    /// <summary>Fixed physics step rate in steps per second.</summary>
    public const int StepRate = 60;

    /// <summary>Fixed physics step length in seconds.</summary>
    public const float FixedDeltaTime = 1f / StepRate;

    /// <summary>Longest real frame accepted, in seconds; a longer one (a debugger pause, a window drag) is clamped
    /// so that physics never tries to catch up on many steps at once.</summary>
    public const double MaxFrameSeconds = 0.1;

    private long _realTicks;
    private long _gameTicks;
    private double _gameTickCarry;
    private long _stepsDone;
    // Where the fixed-rate schedule counts from: reset by a measured frame, so fixed frames after it are whole
    // 1/rate frames from there instead of a catch-up to (or a step back onto) the schedule from time 0.
    private long _fixedAnchorFrame;
    private long _fixedAnchorTicks;
    private int _fixedAnchorRate = StepRate;

    public LoopFrameProvider Frames { get; } = new();

    /// <summary>R3 time provider in game time (scaled, paused at scale 0).</summary>
    public LoopTimeProvider GameTime { get; } = new();

    /// <summary>R3 time provider in real time (unscaled).</summary>
    public LoopTimeProvider RealTime { get; } = new();

    /// <summary>Game time multiplier; 0 pauses game time, tweens in game time and physics.</summary>
    public double TimeScale { get; set; } = 1;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game time at the start of the current frame, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Game time elapsed since the previous frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real time at the start of the current frame, in seconds.</summary>
    public double RealTimeSinceStart { get; private set; }

    /// <summary>Real time elapsed since the previous frame, in seconds.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game-time ticks added by the current frame (what the game-time timers advance by).</summary>
    internal long GameDeltaTicks { get; private set; }

    /// <summary>Real-time ticks added by the current frame.</summary>
    internal long RealDeltaTicks { get; private set; }

    /// <summary>Fixed steps completed before the current frame's physics phase.</summary>
    public long StepsDone => _stepsDone;

    /// <summary>Game time at the end of fixed step <paramref name="stepIndex"/> (1-based), in seconds.</summary>
    public static double StepEndTime(long stepIndex) => stepIndex / (double)StepRate;

    /// <summary>Game time from the start of fixed step <paramref name="fromStep"/> to the start of step
    /// <paramref name="toStep"/> (1-based), in whole ticks: step k ends on the first tick at or after k / 60 s, so
    /// every step is 166 666 or 166 667 ticks and 60 of them make exactly one second, the whole ticks the fixed
    /// frames advance by.</summary>
    public static long StepSpanTicks(long fromStep, long toStep) => StepEndTicks(toStep - 1) - StepEndTicks(fromStep - 1);

    private static long StepEndTicks(long k) =>
        k >= 0 ? CeilDiv(k * TimeSpan.TicksPerSecond, StepRate) : -CeilDiv(-k * TimeSpan.TicksPerSecond, StepRate);

    /// <summary>Begins a frame of <paramref name="realSeconds"/> (clamped to 0..<see cref="MaxFrameSeconds"/>).</summary>
    public void BeginFrame(double realSeconds)
    {
        realSeconds = Math.Clamp(double.IsFinite(realSeconds) ? realSeconds : 0, 0, MaxFrameSeconds);
        long realDelta = SecondsToTicks(realSeconds);
        BeginFrameTicks(realDelta);
        _fixedAnchorFrame = FrameCount;
        _fixedAnchorTicks = _realTicks;
    }

    /// <summary>Begins frame number <c>FrameCount + 1</c> of a fixed-rate run (the headless host): the real time
    /// at frame k is exactly ceil(k / rate) seconds in ticks, so every frame carries one physics step at 60 Hz.
    /// (Counted from the last measured frame or change of rate, if any.)</summary>
    public void BeginFixedFrame(int framesPerSecond = StepRate)
    {
        if (framesPerSecond != _fixedAnchorRate)
        {
            _fixedAnchorRate = framesPerSecond;
            _fixedAnchorFrame = FrameCount;
            _fixedAnchorTicks = _realTicks;
        }
        long k = FrameCount + 1 - _fixedAnchorFrame;
        long target = _fixedAnchorTicks + CeilDiv(k * TimeSpan.TicksPerSecond, framesPerSecond);
        BeginFrameTicks(target - _realTicks);
    }

    private void BeginFrameTicks(long realDelta)
    {
        FrameCount++;
        _realTicks += realDelta;
        double scaled = realDelta * Math.Max(0, TimeScale) + _gameTickCarry;
        long gameDelta = (long)Math.Floor(scaled);
        // Keep the sub-tick remainder so scaled time does not drift; at scale 1 it stays exactly 0.
        _gameTickCarry = scaled - gameDelta;
        _gameTicks += gameDelta;

        RealDeltaTicks = realDelta;
        GameDeltaTicks = gameDelta;
        RealDeltaTime = (float)(realDelta / (double)TimeSpan.TicksPerSecond);
        DeltaTime = (float)(gameDelta / (double)TimeSpan.TicksPerSecond);
        RealTimeSinceStart = _realTicks / (double)TimeSpan.TicksPerSecond;
        Time = _gameTicks / (double)TimeSpan.TicksPerSecond;
    }

    /// <summary>Number of fixed steps that fall due up to the current game time and have not run yet.</summary>
    public int StepsDue()
    {
        long total = _gameTicks * StepRate / TimeSpan.TicksPerSecond;
        return (int)Math.Max(0, total - _stepsDone);
    }

    /// <summary>Records that one fixed step has run.</summary>
    public void CompleteStep() => _stepsDone++;

    /// <summary>Fires due real-time timers, then due game-time timers (phase 7 of the frame).</summary>
    internal void TickTimers()
    {
        RealTime.Tick(RealDeltaTicks);
        GameTime.Tick(GameDeltaTicks);
    }

    private static long SecondsToTicks(double s) => (long)Math.Round(s * TimeSpan.TicksPerSecond);

    private static long CeilDiv(long a, long b) => (a + b - 1) / b;
}
