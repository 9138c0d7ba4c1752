using System.Diagnostics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;

namespace Turnfall.Bench.Levels;

/// <summary>
/// Runs a runtime's frames one at a time, each followed by one step of a <see cref="RawMirror"/> of its bodies, and
/// measures both: our frame's time without the mirror's own work in it, the mirror's step time, and our frame's
/// managed bytes split into Jitter2's and ours. Jitter2's are what the physics layer counted inside its Jitter2
/// calls that frame (<see cref="Engine.Physics.PhysicsWorld.Allocations"/>: the whole step, body creation and
/// removal, shape and motion type changes), less the mirror's own work done inside our step; ours are everything
/// else the frame allocated.
/// </summary>
internal sealed class FrameMeter : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly RawMirror _mirror;

    public FrameMeter(GameRuntime runtime)
    {
        _runtime = runtime;
        _mirror = new RawMirror(runtime);
    }

    /// <summary>One measured frame.</summary>
    /// <param name="FrameTicks">Our frame, Stopwatch ticks (the mirror's pre-step work taken off).</param>
    /// <param name="RawTicks">The mirror's step, Stopwatch ticks.</param>
    /// <param name="OursBytes">Managed bytes our frame allocated outside Jitter2.</param>
    /// <param name="JitterBytes">Managed bytes Jitter2 allocated for our frame.</param>
    /// <param name="RawBytes">Managed bytes the mirror's step allocated.</param>
    /// <param name="Writes">Values the mirror had to take over from our world before this step.</param>
    /// <param name="OursStepTicks">Our Jitter2 step inside our frame, Stopwatch ticks.</param>
    public readonly record struct Sample(long FrameTicks, long RawTicks, long OursBytes, long JitterBytes, long RawBytes, long Writes, long OursStepTicks);

    public Sample Frame()
    {
        long hookTicks = _mirror.HookTicks, hookBytes = _mirror.HookBytes;
        long rawBytes = _mirror.RawStepBytes, writes = _mirror.Writes, stepTicks = _mirror.OursStepTicks;
        long jitter0 = _runtime.Physics.Allocations.JitterBytes;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _runtime.RunFixedFrame();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        long rawTicks = _mirror.Step(GameClock.FixedDeltaTime);

        long frameTicks = t1 - t0 - (_mirror.HookTicks - hookTicks);
        // The mirror's pre-step hook runs inside our Jitter2 step, so the layer counted its bytes as Jitter2's.
        long hook = _mirror.HookBytes - hookBytes;
        long jitter = _runtime.Physics.Allocations.JitterBytes - jitter0 - hook;
        long ours = b1 - b0 - hook - jitter;
        return new Sample(frameTicks, rawTicks, ours, jitter, _mirror.RawStepBytes - rawBytes, _mirror.Writes - writes, _mirror.OursStepTicks - stepTicks);
    }

    public void Dispose() => _mirror.Dispose();
}
