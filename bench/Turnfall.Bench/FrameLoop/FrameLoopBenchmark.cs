/*
 * Measures the engine's frame loop without a window. Run reads the options, has Build fill a
 * runtime with components, tweens and streams, runs the warm-up frames, and then takes time, bytes
 * and collections around the measured ones. MeasureTweenChurn follows with a runtime of its own
 * for short tweens that start and finish. The stream callbacks and Run share a one-element array
 * as their counter. The exit code is 0 for a good run, 1 if the main runtime reported errors and 2
 * for bad options.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using R3;
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;
using Turnfall.Engine.Tweening;

namespace Turnfall.Bench.FrameLoop;

/// <summary>
/// Cost of one headless frame of the engine core in steady state: 1,000 components with per-frame hooks,
/// 500 endless tweens of every kind (positions, rotations, scales, colours, fills, numbers, some in sequences)
/// and 100 per-frame streams. Prints the mean frame time and the managed bytes allocated per frame on the loop
/// thread (<see cref="GC.GetAllocatedBytesForCurrentThread"/>) after a warm-up; the budget is 0 bytes.
/// </summary>
public static class FrameLoopBenchmark
{
    private const int Components = 1000;
    private const int Tweens = 500;
    private const int Streams = 100;

    public static int Run(string[] args)
    {
        int frames = 20_000, warmup = 10_000;
        bool json = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json": json = true; break;
                // The guard both checks and stores the value. A missing, malformed or non-positive
                // number fails it and falls through to the default case, which ends the run, so a
                // value spoilt by a failed parse is not used.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out frames) && frames > 0:
                    i++;
                    break;
                case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out warmup) && warmup >= 0:
                    i++;
                    break;
                case "--help":
                    Console.WriteLine("usage: Turnfall.Bench frame [--frames N (default 20000, > 0)] [--warmup N (default 10000)] [--json]");
                    Console.WriteLine("  the warm-up frames let the JIT finish tiering up, which allocates once");
                    return 0;
                default:
                    Console.Error.WriteLine($"error: unknown or malformed option '{args[i]}' for the frame case (try --help)");
                    return 2;
            }
        }

        using var runtime = Build(out var streamTicks);
        // Warm-up frames run before any baseline is read, so one-time allocations stay out of the
        // result.
        for (int i = 0; i < warmup; i++) runtime.RunFixedFrame();
        // The reported tween count is what the runtime holds after the warm-up, not the constant.
        int liveTweens = runtime.Tweens.ActiveCount;

        // The clock is read last here and first after the loop, so reading the other counters is
        // not timed. Bytes cover this thread only, whereas the collection count is for the whole
        // process.
        int gen0 = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) runtime.RunFixedFrame();
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        gen0 = GC.CollectionCount(0) - gen0;

        // Milliseconds times 1000 are microseconds: 20,000 frames in 400 ms make 20 µs per frame.
        double meanMicros = elapsed.TotalMilliseconds * 1000.0 / frames;
        double bytesPerFrame = bytes / (double)frames;
        // Runs after the main figures are taken, so its allocations do not enter them.
        double bytesPerStartedTween = MeasureTweenChurn(warmup);
        if (json)
        {
            var result = new Dictionary<string, object>
            {
                ["case"] = "frame",
                ["frames"] = frames,
                ["components"] = Components,
                ["tweens"] = liveTweens,
                ["streams"] = Streams,
                ["meanFrameMicroseconds"] = Math.Round(meanMicros, 3),
                ["allocatedBytes"] = bytes,
                ["bytesPerFrame"] = Math.Round(bytesPerFrame, 3),
                ["gen0Collections"] = gen0,
                ["bytesPerStartedTween"] = Math.Round(bytesPerStartedTween, 3),
                ["errors"] = runtime.ErrorCount,
            };
            Console.WriteLine(JsonSerializer.Serialize(result));
        }
        else
        {
            Console.WriteLine($"frame loop: {Components} per-frame hooks, {liveTweens} tweens, {Streams} streams, {frames} frames after {warmup} warm-up");
            Console.WriteLine($"  mean frame cost   {meanMicros.ToString("F2", CultureInfo.InvariantCulture)} µs");
            Console.WriteLine($"  allocated         {bytes} B in total, {bytesPerFrame.ToString("F3", CultureInfo.InvariantCulture)} B per frame");
            Console.WriteLine($"  gen-0 collections {gen0}");
            // The counter has been running since the first warm-up frame, so this total covers
            // more than the measured frames.
            Console.WriteLine($"  stream callbacks  {streamTicks[0]}");
            Console.WriteLine($"  tween churn       {bytesPerStartedTween.ToString("F3", CultureInfo.InvariantCulture)} B per started and finished tween (pooled, no callbacks)");
        }
        // Checked after printing, so the figures are still shown when the run counts as failed.
        if (runtime.ErrorCount > 0)
        {
            Console.Error.WriteLine($"error: {runtime.ErrorCount} errors were reported while the frames ran");
            return 1;
        }
        return 0;
    }

    /// <summary>Bytes allocated per short tween started and finished once the pool is warm: every frame starts
    /// ten 0.1 s tweens without callbacks, so about sixty run at any time.</summary>
    private static double MeasureTweenChurn(int warmup)
    {
        // A separate runtime keeps the hooks, endless tweens and streams of the main scene out of
        // this figure.
        using var runtime = new GameRuntime();
        var targets = new Transform[10];
        for (int i = 0; i < targets.Length; i++) targets[i] = runtime.CreateObject($"c{i}").Transform;
        // Starts one tween per target, then runs a frame. The x goal cycles through 0 to 4, so
        // consecutive tweens of a target have different ends, and a new one starts while earlier
        // ones still run.
        void Frame(int k)
        {
            for (int i = 0; i < targets.Length; i++)
                runtime.Tweens.MoveLocalTo(targets[i], new Vector3(k % 5, i, 0), 0.1f).SetEase(Ease.OutCubic).SetTag(targets[i]);
            runtime.RunFixedFrame();
        }
        for (int k = 0; k < warmup; k++) Frame(k);
        const int frames = 10_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < frames; k++) Frame(k);
        // Divides by tweens, not frames: 10,000 frames with 10 targets are 100,000 started tweens.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(frames * targets.Length);
    }

    /// <summary>
    /// Creates the objects first, because the tweens hang their targets under them and the streams
    /// need the first one's Bobber as owner. The caller owns the runtime and disposes it.
    /// </summary>
    private static GameRuntime Build(out long[] streamTicks)
    {
        var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var root = runtime.CreateObject("bench");
        var objects = new List<SceneObject>(Components);
        for (int i = 0; i < Components; i++)
        {
            var o = root.CreateChild($"o{i}");
            // Shifted phases spread the hooks along the sine: object 0 starts at 0 and object 999
            // at 9.99.
            o.AddComponent<Bobber>().phase = i * 0.01f;
            objects.Add(o);
        }

        var holders = new List<BenchHolder>();
        for (int i = 0; i < Tweens; i++)
        {
            // Each tween gets a child of its own, so no two write to the same transform and none
            // competes with the Bobber, which sets its parent's local position every frame.
            var target = objects[i % Components].CreateChild("t").Transform;
            // Durations run from 0.5 to 2 s in steps of 0.25. The cycle of 7 shares no factor with
            // the 8 kinds below, so each kind meets all seven durations.
            float d = 0.5f + (i % 7) * 0.25f;
            // 500 tweens over 8 kinds give 63 each to cases 0 to 3 and 62 to the others.
            switch (i % 8)
            {
                case 0: tweens.MoveLocalTo(target, new Vector3(1, 2, 3), d).SetLoops(-1, LoopType.YoYo); break;
                case 1: tweens.MoveTo(target, new Vector3(-1, 0, 2), d).SetLoops(-1).SetEase(Ease.InOutSine); break;
                case 2: tweens.RotateTo(target, MathUtil.FromEulerDegrees(0, 0, 90), d).SetLoops(-1, LoopType.YoYo); break;
                case 3: tweens.ScaleTo(target, new Vector3(2, 2, 2), d).SetLoops(-1, LoopType.YoYo).SetEase(Ease.OutBack); break;
                case 4:
                    var h = target.SceneObject.AddComponent<BenchHolder>();
                    holders.Add(h);
                    tweens.ColorTo(h, new Color(0.2f, 0.4f, 0.6f, 0.5f), d).SetLoops(-1, LoopType.YoYo);
                    break;
                case 5:
                    var f = target.SceneObject.AddComponent<BenchHolder>();
                    holders.Add(f);
                    tweens.FillTo(f, 1f, d).SetLoops(-1).SetEase(Ease.OutBounce);
                    break;
                case 6:
                    // A fresh array per tween is the number being animated. Getter and setter both
                    // capture it, and it also serves as the tag, as there is no target object.
                    var box = new float[1];
                    tweens.FloatTo(() => box[0], v => box[0] = v, 10f, d).SetLoops(-1, LoopType.YoYo).SetTag(box);
                    break;
                default:
                    // The two halves of d / 2 play one after the other, so a sequence lasts as
                    // long as a single tween of duration d.
                    tweens.Sequence()
                        .Append(tweens.LocalEulerTo(target, new Vector3(0, 180, 0), d / 2))
                        .AppendCallback(static () => { })
                        .Append(tweens.ScaleTo(target, new Vector3(0.5f, 0.5f, 0.5f), d / 2))
                        .SetLoops(-1, LoopType.YoYo);
                    break;
            }
        }

        // A lambda cannot capture an out parameter, so the callbacks use this local; both names
        // refer to the same array.
        var ticks = new long[1];
        streamTicks = ticks;
        var owner = objects[0].GetComponent<Bobber>()!;
        for (int i = 0; i < Streams; i++)
        {
            var stream = Observable.EveryUpdate(runtime.Clock.Frames);
            // Even streams count every update directly. Odd ones pass through Select and Where
            // first and count only on even frame numbers, so operator chains are measured as well.
            if (i % 2 == 0) stream.SubscribeOwned(owner, _ => ticks[0]++);
            else stream.Select(_ => runtime.Clock.FrameCount).Where(f => (f & 1) == 0).SubscribeOwned(owner, _ => ticks[0]++);
        }
        return runtime;
    }

    /// <summary>A typical per-frame hook: reads the clock and moves its object a little.</summary>
    private sealed class Bobber : Component
    {
        public float phase;

        protected override void OnUpdate()
        {
            // The phase grows with clock time and the sine is scaled, so the object stays within
            // 0.01 of y = 0 locally.
            phase += Clock.DeltaTime;
            Transform.LocalPosition = new Vector3(0, MathF.Sin(phase) * 0.01f, 0);
        }
    }

    /// <summary>
    /// The least a colour or fill tween needs as a target. The fill starts at 0, so a tween to 1
    /// covers the full range.
    /// </summary>
    private sealed class BenchHolder : Component, IColorHolder, IFillHolder
    {
        public Color Color { get; set; } = Color.White;

        public float FillAmount { get; set; }
    }
}
