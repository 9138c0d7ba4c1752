/*
 * Times the engine's physics layer against a raw Jitter2 world fed the same scene. Run reads the
 * frame count, makes one Measure pass whose result is dropped, then measures two ball counts, the
 * ray casts and the play scene, and prints text or JSON. Measure gets its pair of worlds from
 * BuildLayer and BuildRaw, which share Statics and BallStart and must create bodies in the same
 * order; it steps them in turn and condenses the readings into a Result. Each Measure call builds
 * and disposes its own worlds, so no simulation state carries over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Turnfall.Engine;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Turnfall.Bench.Physics;

/// <summary>
/// <c>physics</c>: 50 and 300 balls (r = 0.3 m) dropped onto a few tilted blocks in a walled box, run for
/// <c>--frames</c> frames (default 3600 = 60 s; rolling = the first half, at rest = the last quarter) through our layer (<see cref="GameRuntime.RunFixedFrame"/>, so
/// the whole frame is paid for) and, interleaved frame by frame, through a raw Jitter2 world built with the same
/// bodies and settings (deterministic solver, same damping, sleep values, friction, masses and creation order),
/// so both simulate the same motion. Reports mean and 99th-percentile step times of both, their ratios, and the
/// bytes allocated per frame while rolling and at rest, plus bytes per ray cast and the per-frame bytes of a
/// scene that churns bodies as play does (<see cref="PhysicsPlay"/>), split into the layer's, Jitter2's and the
/// callbacks'. Uses the engine's public API only. <c>--json</c> prints one JSON object.
/// </summary>
public static class PhysicsBench
{
    private const float Radius = 0.3f;
    /// <summary>
    /// Step length in seconds for the raw world only; the layer steps by its own fixed frame, and
    /// the two motions can match only while both lengths agree.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// A static box: its centre, its full edge lengths and its tilt about Z in degrees.
    /// </summary>
    private readonly record struct Part(Vector3 Position, Vector3 Size, float AngleZ);

    /// <summary>
    /// The floor's top is at y = 0 (-0.5 + 1/2), and the walls' inner faces are at x = ±14 and z =
    /// ±4. Both builders walk this array in order, so reordering it changes the creation order in
    /// both worlds alike.
    /// </summary>
    private static readonly Part[] Statics =
    [
        new(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 10), 0),
        new(new Vector3(-6, 2, 0), new Vector3(6, 0.4f, 3), -10),
        new(new Vector3(0, 1, 0), new Vector3(6, 0.4f, 3), 8),
        new(new Vector3(6, 2, 0), new Vector3(6, 0.4f, 3), -6),
        new(new Vector3(-14.5f, 2, 0), new Vector3(1, 5, 10), 0),
        new(new Vector3(14.5f, 2, 0), new Vector3(1, 5, 10), 0),
        new(new Vector3(0, 2, -4.5f), new Vector3(30, 5, 1), 0),
        new(new Vector3(0, 2, 4.5f), new Vector3(30, 5, 1), 0),
    ];

    public static int Run(string[] args)
    {
        var a = new BenchArgs(args);
        // The minimum of 240 keeps the averages defined: half of it is 120, which leaves 60 frames
        // once Measure skips the first 60 in its byte counts.
        if (!a.TryInt("--frames", 3600, 240, 100_000, out int frames, out var error))
        {
            Console.Error.WriteLine($"physics: {error}");
            return 2;
        }
        // The result is thrown away: this short pass makes the runtime compile both code paths, so
        // that first-call cost stays out of the runs reported below.
        Measure(50, 300);
        var results = new[] { Measure(50, frames), Measure(300, frames) };
        double bytesPerRay = MeasureRays();
        var play = PhysicsPlay.Measure();
        if (a.Flag("--json")) Console.WriteLine(ToJson(results, bytesPerRay, play, frames));
        else
        {
            foreach (var r in results) Console.WriteLine(r.ToText());
            Console.WriteLine($"ray casts: {bytesPerRay:F1} B per ray");
            Console.WriteLine(play.ToText());
        }
        return 0;
    }

    // The raw world is built from System.Numerics values like the layer's; these are the bench's only conversions.
    private static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    private static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Computes the start from the index alone, so both worlds get identical values without sharing
    /// a random generator. Ball 57 has column 7, row 0 and layer 1, hence position (3.75, 4.7,
    /// -2.4) and velocity (0.6, 0, 0). Layers are 0.7 apart, more than the 0.6 diameter, so no
    /// balls overlap at the start.
    /// </summary>
    private static (Vector3 Position, Vector3 Velocity) BallStart(int i)
    {
        int col = i % 10, row = i / 10 % 5, layer = i / 50;
        var p = new Vector3(-6.75f + 1.5f * col, 4f + 0.7f * layer, -2.4f + 1.2f * row);
        var v = new Vector3(0.2f * ((i * 37 % 11) - 5), 0, 0.15f * ((i * 17 % 7) - 3));
        return (p, v);
    }

    private static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>
    /// Statics come first, then balls by index, the order BuildRaw repeats. Friction, damping and
    /// mass are left at the layer's defaults, which BuildRaw has to spell out. The caller disposes
    /// the runtime.
    /// </summary>
    private static GameRuntime BuildLayer(int balls, out List<Turnfall.Engine.Physics.RigidBody> bodies)
    {
        var rt = new GameRuntime();
        for (int i = 0; i < Statics.Length; i++)
        {
            var o = rt.CreateObject($"Static{i}");
            o.Transform.SetWorldPose(Statics[i].Position, RotZ(Statics[i].AngleZ));
            o.AddComponent<BoxCollider>().size = Statics[i].Size;
        }
        bodies = new List<Turnfall.Engine.Physics.RigidBody>(balls);
        for (int i = 0; i < balls; i++)
        {
            var (p, v) = BallStart(i);
            var o = rt.CreateObject($"Ball{i}");
            o.Transform.Position = p;
            o.AddComponent<SphereCollider>().radius = Radius;
            var rb = o.AddComponent<Turnfall.Engine.Physics.RigidBody>();
            rb.Velocity = v;
            bodies.Add(rb);
        }
        return rt;
    }

    /// <summary>The same bodies as <see cref="BuildLayer"/>, with the layer's settings, straight on Jitter2.</summary>
    private static World BuildRaw(int balls, out List<JBody> bodies)
    {
        // These settings have to equal the layer's; a different iteration or substep count would
        // give another motion, and the timings would no longer compare equal work.
        var world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            SolverIterations = (solver: 6, relaxation: 4),
            AllowDeactivation = true,
        };
        // Friction 0.3 and bounciness 0 are written out here, as are the damping values below, so
        // a change to the layer's defaults must be repeated by hand.
        var material = new PhysicsMaterial(0.3f, 0f);
        foreach (var s in Statics)
        {
            var b = world.CreateRigidBody();
            b.Orientation = RotZ(s.AngleZ).J();
            b.Position = s.Position.J();
            b.AddShapes([new BoxShape(s.Size.J())], MassInertiaUpdateMode.Preserve);
            Configure(b, material);
            b.MotionType = MotionType.Static;
        }
        bodies = new List<JBody>(balls);
        for (int i = 0; i < balls; i++)
        {
            var (p, v) = BallStart(i);
            var b = world.CreateRigidBody();
            b.Orientation = JQuaternion.Identity;
            b.Position = p.J();
            var sphere = new SphereShape(Radius);
            // Preserve leaves the body's mass alone while the shape is added; the mass and inertia
            // are set explicitly further down.
            b.AddShapes([sphere], MassInertiaUpdateMode.Preserve);
            Configure(b, material);
            b.MotionType = MotionType.Dynamic;
            // The shape reports inertia for unit density, so dividing by that mass rescales it to
            // a 1 kg ball. For r = 0.3 the unit mass is about 0.113 and the inertia about 0.00407,
            // which gives 0.036, the same as 2/5 · r².
            sphere.CalculateMassInertia(out var inertia, out _, out float unitMass);
            b.SetMassInertia(JSymmetricMatrix.Multiply(inertia, 1f / unitMass), 1f);
            b.Damping = (linear: PhysicsWorld.DampingPerStep(0.12f), angular: PhysicsWorld.DampingPerStep(0.3f));
            b.Velocity = v.J();
            bodies.Add(b);
        }
        return world;
    }

    /// <summary>
    /// Shared by statics and balls. The sleep limits come from the layer's own constants, so bodies
    /// in both worlds follow the same rule for falling asleep.
    /// </summary>
    private static void Configure(JBody b, PhysicsMaterial m)
    {
        b.DeactivationThreshold = (angular: PhysicsWorld.SleepAngularThreshold, linear: PhysicsWorld.SleepLinearThreshold);
        b.DeactivationTime = TimeSpan.FromSeconds(PhysicsWorld.SleepTime);
        b.Friction = m.friction;
        b.Restitution = m.bounciness;
    }

    /// <summary>
    /// Steps both worlds once per loop pass, so slow spells of the machine tend to fall on both,
    /// and keeps every frame's time for the means and percentiles.
    /// </summary>
    private static Result Measure(int balls, int frames)
    {
        using var rt = BuildLayer(balls, out var layerBalls);
        using var raw = BuildRaw(balls, out var rawBalls);
        var layerMs = new double[frames];
        var rawMs = new double[frames];
        // With 3600 frames, rolling is frames 0 to 1799 and rest is 2700 to 3599; the stretch
        // between counts only towards the overall figures.
        int rollEnd = frames / 2, restStart = frames * 3 / 4;
        long layerRollBytes = 0, rawRollBytes = 0, layerRestBytes = 0, rawRestBytes = 0, ownRollBytes = 0, ownRestBytes = 0;
        // Clears the garbage left by building the worlds before timing starts. The second
        // collection frees objects that the finalizers have only just released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double tickMs = 1000.0 / Stopwatch.Frequency;
        for (int f = 0; f < frames; f++)
        {
            // Both allocation readings are taken before the first timestamp, which keeps their
            // cost out of the layer's time.
            var physicsBefore = rt.Physics.Allocations;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.RunFixedFrame();
            long t1 = Stopwatch.GetTimestamp();
            long mid = GC.GetAllocatedBytesForCurrentThread();
            // The part of this frame's bytes that the physics layer counts as its own, as opposed
            // to the whole frame's bytes in mid - before.
            long own = rt.Physics.Allocations.Since(physicsBefore).LayerBytes;
            // The byte counter covers the current thread only, so a multi-threaded step would hide
            // whatever its workers allocate.
            raw.Step(Dt, multiThread: false);
            long t2 = Stopwatch.GetTimestamp();
            long after = GC.GetAllocatedBytesForCurrentThread();
            layerMs[f] = (t1 - t0) * tickMs;
            rawMs[f] = (t2 - t1) * tickMs;
            // The readings themselves allocate nothing, so each delta is that world's own allocation.
            if (f >= 60 && f < rollEnd)
            {
                layerRollBytes += mid - before;
                rawRollBytes += after - mid;
                ownRollBytes += own;
            }
            if (f >= restStart)
            {
                layerRestBytes += mid - before;
                rawRestBytes += after - mid;
                ownRestBytes += own;
            }
        }
        // Compares exactly, with no tolerance: one ball off by a rounding step makes the flag
        // false for good. Only the final positions are checked, not rotations or earlier frames.
        bool same = true;
        int asleep = 0;
        for (int i = 0; i < balls; i++)
        {
            var lp = layerBalls[i].WorldCenterOfMass;
            var rp = rawBalls[i].Position;
            same &= lp.X == rp.X && lp.Y == rp.Y && lp.Z == rp.Z;
            if (layerBalls[i].IsSleeping) asleep++;
        }
        // These segments are views of the timing arrays, not copies. Rolling times include the
        // first 60 frames, which the rolling byte totals leave out.
        var rolling = new ArraySegment<double>(layerMs, 0, rollEnd);
        var rawRolling = new ArraySegment<double>(rawMs, 0, rollEnd);
        var resting = new ArraySegment<double>(layerMs, restStart, frames - restStart);
        var rawResting = new ArraySegment<double>(rawMs, restStart, frames - restStart);
        // The arguments are positional and nearly all doubles, so a swapped pair would still
        // compile; keep them in the order of the record's parameters.
        return new Result(balls, frames,
            Mean(layerMs), P99(layerMs), Mean(rawMs), P99(rawMs),
            Mean(rolling), Mean(rawRolling), Mean(resting), Mean(rawResting),
            layerRollBytes / (double)(rollEnd - 60), rawRollBytes / (double)(rollEnd - 60), layerRestBytes / (double)(frames - restStart),
            rawRestBytes / (double)(frames - restStart), ownRollBytes / (double)(rollEnd - 60),
            ownRestBytes / (double)(frames - restStart), same, asleep);
    }

    private static double MeasureRays()
    {
        using var rt = BuildLayer(50, out _);
        // Runs 120 frames first so that the balls have dropped, then makes 100 uncounted casts so
        // that one-time allocations fall before the counter is read.
        for (int f = 0; f < 120; f++) rt.RunFixedFrame();
        const int rays = 10_000;
        for (int i = 0; i < 100; i++) rt.Physics.Raycast(new Vector3(-14, 0.3f, 0), Vector3.UnitX, 40, -1, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int hits = 0;
        for (int i = 0; i < rays; i++)
        {
            // The origins sweep y from 0.1 to about 4.1 and z from -2 to about 2, so the rays
            // cross the scene at many heights instead of repeating one path.
            var origin = new Vector3(-14, 0.1f + 0.0004f * i, -2 + 0.0004f * i);
            if (rt.Physics.Raycast(origin, Vector3.UnitX, 40, -1, out _)) hits++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Divides by all the rays, hit or not. Without a single hit the figure would describe
        // nothing but misses, so NaN marks it as unusable.
        return hits > 0 ? bytes / (double)rays : double.NaN;
    }

    private static double Mean(IReadOnlyList<double> xs)
    {
        double sum = 0;
        foreach (double x in xs) sum += x;
        return xs.Count == 0 ? 0 : sum / xs.Count;
    }

    /// <summary>
    /// Nearest-rank percentile: for 3600 values the rank is 3564, index 3563, which leaves 36
    /// slower frames above it. An empty list gives 0.
    /// </summary>
    private static double P99(IReadOnlyList<double> xs)
    {
        // Sorts a copy because Measure still slices the same array by frame number afterwards.
        var sorted = xs.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
    }

    /// <summary>
    /// Layer figures cover the whole engine frame, raw figures the Jitter2 world; the Own figures
    /// are the physics layer's share of the layer's bytes.
    /// </summary>
    private sealed record Result(
        int Balls, int Frames,
        double LayerMeanMs, double LayerP99Ms, double RawMeanMs, double RawP99Ms,
        double LayerRollingMeanMs, double RawRollingMeanMs, double LayerRestingMeanMs, double RawRestingMeanMs,
        double BytesPerFrameRolling, double RawBytesPerFrameRolling, double BytesPerFrameAtRest, double RawBytesPerFrameAtRest,
        double OwnBytesPerFrameRolling, double OwnBytesPerFrameAtRest, bool SamePoses, int AsleepAtEnd)
    {
        public double RatioMean => LayerMeanMs / RawMeanMs;

        /// <summary>
        /// Divides two percentiles that were ranked separately, so the two slow frames behind them
        /// need not be the same frame.
        /// </summary>
        public double RatioP99 => LayerP99Ms / RawP99Ms;

        /// <summary>What the layer allocates at rest beyond what Jitter2 itself allocates for the same bodies.</summary>
        public double LayerExtraBytesPerFrameAtRest => BytesPerFrameAtRest - RawBytesPerFrameAtRest;

        public string ToText() => string.Create(CultureInfo.InvariantCulture,
            $"{Balls} balls, {Frames} frames: layer mean {LayerMeanMs:F3} ms p99 {LayerP99Ms:F3} ms | raw mean {RawMeanMs:F3} ms p99 {RawP99Ms:F3} ms | ratio mean {RatioMean:F2} p99 {RatioP99:F2} | rolling {LayerRollingMeanMs:F3}/{RawRollingMeanMs:F3} ms, resting {LayerRestingMeanMs:F3}/{RawRestingMeanMs:F3} ms | alloc rolling {BytesPerFrameRolling:F1} B/frame (physics layer's own {OwnBytesPerFrameRolling:F1}; raw {RawBytesPerFrameRolling:F1}), at rest {BytesPerFrameAtRest:F1} B/frame (own {OwnBytesPerFrameAtRest:F1}; raw {RawBytesPerFrameAtRest:F1}) | same poses {SamePoses}, asleep {AsleepAtEnd}/{Balls}");

        /// <summary>
        /// Appends one complete object without a separator around it; ToJson puts the commas
        /// between scenes. Doubled braces in these strings print as single ones.
        /// </summary>
        public void WriteJson(StringBuilder sb)
        {
            var ci = CultureInfo.InvariantCulture;
            sb.Append(ci, $"{{\"balls\":{Balls},\"frames\":{Frames},");
            sb.Append(ci, $"\"layerMeanMs\":{LayerMeanMs:F4},\"layerP99Ms\":{LayerP99Ms:F4},\"rawMeanMs\":{RawMeanMs:F4},\"rawP99Ms\":{RawP99Ms:F4},");
            sb.Append(ci, $"\"ratioMean\":{RatioMean:F3},\"ratioP99\":{RatioP99:F3},");
            sb.Append(ci, $"\"layerRollingMeanMs\":{LayerRollingMeanMs:F4},\"rawRollingMeanMs\":{RawRollingMeanMs:F4},");
            sb.Append(ci, $"\"layerRestingMeanMs\":{LayerRestingMeanMs:F4},\"rawRestingMeanMs\":{RawRestingMeanMs:F4},");
            sb.Append(ci, $"\"bytesPerFrameRolling\":{BytesPerFrameRolling:F1},\"rawBytesPerFrameRolling\":{RawBytesPerFrameRolling:F1},\"bytesPerFrameAtRest\":{BytesPerFrameAtRest:F1},\"rawBytesPerFrameAtRest\":{RawBytesPerFrameAtRest:F1},\"layerExtraBytesPerFrameAtRest\":{LayerExtraBytesPerFrameAtRest:F1},");
            sb.Append(ci, $"\"ownBytesPerFrameRolling\":{OwnBytesPerFrameRolling:F1},\"ownBytesPerFrameAtRest\":{OwnBytesPerFrameAtRest:F1},");
            // The boolean is spelled out because .NET would print True, which JSON does not
            // accept.
            sb.Append(ci, $"\"samePoses\":{(SamePoses ? "true" : "false")},\"asleepAtEnd\":{AsleepAtEnd}}}");
        }
    }

    private static string ToJson(Result[] results, double bytesPerRay, PhysicsPlay.Result play, int frames)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"case\":\"physics\",\"frames\":{frames},\"scenes\":[");
        for (int i = 0; i < results.Length; i++)
        {
            if (i > 0) sb.Append(',');
            results[i].WriteJson(sb);
        }
        // JSON has no NaN, so a ray measurement without hits is written as null.
        sb.Append(CultureInfo.InvariantCulture, $"],\"bytesPerRay\":{(double.IsNaN(bytesPerRay) ? "null" : bytesPerRay.ToString("F2", CultureInfo.InvariantCulture))},\"play\":");
        play.WriteJson(sb);
        sb.Append('}');
        return sb.ToString();
    }
}
