/*
 * Replays a fixed physics script and folds its outcome into one 64-bit value, so runs can be
 * compared by a short string. Run parses the options and calls RunScene once per run; RunScene
 * creates a runtime, fills it through Box and Ball, steps it, then feeds the balls and counters to
 * Mix. During the frames the nested components act from engine callbacks: ScriptedTurn rotates its
 * block once Begin is called, and EntryCounter alters what enters its trigger. The order of the
 * balls in the list is part of the hash.
 */
using System.Globalization;
using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;

namespace Turnfall.Bench.Physics;

/// <summary>
/// <c>physics-hash</c>: builds a scripted scene (balls carried by a turning block, free balls rolling on a tilted
/// block, a dormant ball released by contact, a trigger that grows the balls that enter), runs it headless for
/// 480 frames and prints one hash of every ball's final pose and the event counts per run. Used by the
/// determinism test, which compares runs in one process and in separate processes. <c>--nudge MM</c> moves one
/// ball's start by that many millimetres, to show that the hash does see a changed input.
/// </summary>
public static class PhysicsHash
{
    public static int Run(string[] args)
    {
        var a = new BenchArgs(args);
        if (!a.TryInt("--runs", 1, 1, 20, out int runs, out var error) || !a.TryFloat("--nudge", 0, out float nudge, out error))
        {
            Console.Error.WriteLine($"physics-hash: {error}");
            return 2;
        }
        for (int i = 0; i < runs; i++)
        {
            string hash = RunScene(nudge / 1000f, out string summary);
            Console.WriteLine(a.Flag("--verbose") ? $"{hash} {summary}" : hash);
        }
        return 0;
    }

    /// <summary>Runs the scene once and returns its hash as 16 hex digits.</summary>
    public static string RunScene(float nudgeMetres, out string summary)
    {
        using var rt = new GameRuntime();
        rt.Assets.Register("block", new PhysicsMaterial(0.3f, 0f));
        rt.Assets.Register("ball", new PhysicsMaterial(0.3f, 0f));
        Box(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 6), 0);
        var turning = Box(rt, "Turning", new Vector3(0, 3, 0), new Vector3(3, 0.4f, 1), 0);
        var turner = turning.AddComponent<ScriptedTurn>();
        var lower = Box(rt, "Lower", new Vector3(-1.1f, 1.4f, 0), new Vector3(3, 0.4f, 1), 10);
        var cup = Box(rt, "Cup", new Vector3(-3.4f, 0.5f, 0), new Vector3(1.4f, 0.98f, 1.4f), 0, trigger: true);
        var counter = cup.AddComponent<EntryCounter>();
        var balls = new List<RigidBody>();
        foreach (float x in new[] { -1.25f, -0.75f, -0.25f, 0.25f, 0.75f, 1.25f })
        {
            // The position is local to the block: half its 0.4 thickness plus the 0.2 radius gives
            // 0.4, so the ball starts just touching the top, at world y 3.4.
            var b = Ball(rt, $"Carried{x.ToString(CultureInfo.InvariantCulture)}", turning, new Vector3(x, 0.4f, 0), planeLock: true);
            balls.Add(b);
        }
        var dormant = Ball(rt, "Dormant", lower, new Vector3(-0.8f, 0.4f, 0), planeLock: true);
        dormant.isKinematic = true;
        var release = dormant.SceneObject.AddComponent<ReleaseOnContact>();
        balls.Add(dormant);
        for (int i = 0; i < 20; i++)
        {
            // Fills rows of eight, 0.45 apart so that balls 0.4 wide do not overlap. Ball 9 starts
            // at x 2.45, y 1.0, z -0.3; only ball 0 takes the nudge.
            var start = new Vector3(2f + 0.45f * (i % 8) + (i == 0 ? nudgeMetres : 0), 0.5f + 0.5f * (i / 8), 0.3f * ((i % 3) - 1));
            var b = Ball(rt, $"Free{i}", null, start, planeLock: false);
            b.Velocity = new Vector3(-0.5f - 0.1f * (i % 5), 0, 0.05f * ((i % 7) - 3));
            balls.Add(b);
        }

        for (int frame = 1; frame <= 480; frame++)
        {
            // Begin is called before frame 60 runs, so the carried balls have had 59 frames to
            // settle.
            if (frame == 60) turner.Begin(90, 0.3f);
            rt.RunFixedFrame();
        }

        ulong h = 14695981039346656037UL;
        foreach (var b in balls)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            // The radius is mixed in too, so growth in the cup shows even where the pose would not
            // reveal it.
            h = Mix(h, p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, b.GetComponent<SphereCollider>()!.radius);
        }
        h = Mix(h, counter.Entries, release.Releases, rt.Physics.BodyCount);
        // The sleeping count goes only into the summary; it does not affect the hash.
        summary = $"cup entries {counter.Entries}, dormant released {release.Releases}, asleep {balls.Count(b => b.IsSleeping)}/{balls.Count}";
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// FNV-1a over the raw bits of each float, low byte first, continuing from the hash passed in.
    /// Working on bits means the smallest rounding difference counts, and even 0 and -0 differ. The
    /// multiplication is meant to wrap.
    /// </summary>
    private static ulong Mix(ulong h, params float[] values)
    {
        foreach (float v in values)
        {
            uint bits = BitConverter.SingleToUInt32Bits(v);
            for (int i = 0; i < 4; i++)
            {
                h ^= (bits >> (8 * i)) & 0xff;
                h *= 1099511628211UL;
            }
        }
        return h;
    }

    private static SceneObject Box(GameRuntime rt, string name, Vector3 position, Vector3 size, float angleZ, bool trigger = false)
    {
        var o = rt.CreateObject(name);
        o.Transform.SetWorldPose(position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleZ * MathUtil.Deg2Rad));
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        c.material = "block";
        return o;
    }

    private static RigidBody Ball(GameRuntime rt, string name, SceneObject? parent, Vector3 position, bool planeLock)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        var s = o.AddComponent<SphereCollider>();
        s.radius = 0.2f;
        s.material = "ball";
        var rb = o.AddComponent<RigidBody>();
        // Keeps the ball in its XY plane, spinning about Z only, until something such as
        // EntryCounter unlocks it.
        if (planeLock) rb.lockPositionZ = rb.lockRotationX = rb.lockRotationY = true;
        return rb;
    }

    /// <summary>Turns its object about world Z with an ease-out quad, as a block tween does.</summary>
    private sealed class ScriptedTurn : Component
    {
        private Quaternion _start;
        /// <summary>
        /// NaN means that no turn is running; Begin sets a real time and OnUpdate restores NaN when
        /// the turn ends.
        /// </summary>
        private double _startTime = double.NaN;
        private float _degrees, _duration;

        public void Begin(float degrees, float duration)
        {
            _start = Transform.Rotation;
            _startTime = Clock.Time;
            _degrees = degrees;
            _duration = duration;
        }

        protected override void OnUpdate()
        {
            if (double.IsNaN(_startTime)) return;
            float s = Math.Clamp((float)((Clock.Time - _startTime) / _duration), 0f, 1f);
            // Halfway through, s = 0.5 gives e = 0.75, so a 90 degree turn already stands at 67.5.
            float e = 1 - (1 - s) * (1 - s);
            // Computed from the start pose each time rather than added to the last one, so
            // rounding does not build up and the clamped last step lands on the full angle.
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e * _degrees * MathUtil.Deg2Rad) * _start;
            if (s >= 1) _startTime = double.NaN;
        }
    }

    private sealed class EntryCounter : Component, ITriggerHandler
    {
        public int Entries;

        /// <summary>
        /// Counts every collider that enters but grows only spheres. Growth compounds on re-entry:
        /// 0.2 becomes 0.24, then 0.288.
        /// </summary>
        public void OnTriggerEnter(Collider other)
        {
            Entries++;
            if (other is SphereCollider s)
            {
                s.radius *= 1.2f;
                other.AttachedRigidBody?.UnlockAll();
            }
        }
    }
}
