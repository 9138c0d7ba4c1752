using System.Globalization;
using System.Numerics;
using System.Text;
using Turnfall.Engine;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;

namespace Turnfall.Bench.Physics;

/// <summary>
/// The allocation part of <c>physics</c>: a scene that does in a few seconds what play does over a level — a
/// block turning every two seconds and carrying the balls parented to it, balls rolling into a cup whose trigger
/// grows and unlocks them, a dormant ball released by contact, balls falling into a miss zone that destroys half
/// of them and deactivates the others, and a spawner that activates parked balls (bodies join) — run through our
/// layer with the public API only. The scene is built, played and torn down once to warm the JIT and the tables,
/// then built again in the same runtime and measured. Every ball starts active, as every body of a level does when
/// it loads; the spawner's are parked after the first frame. Reports managed bytes per frame split by who allocated them:
/// the physics layer, Jitter2 (called by the layer), the scene's contact and trigger callbacks, and the rest of the
/// frame (hooks, scene, tweens).
/// </summary>
internal static class PhysicsPlay
{
    private const int Frames = 900;
    private const float Radius = 0.2f;

    public sealed record Result(
        int Frames, double TotalBytesPerFrame, double LayerBytesPerFrame, double JitterBytesPerFrame,
        double CallbackBytesPerFrame, double RestBytesPerFrame, int Turns, int CupEntries, int Missed, int Spawned,
        int Released)
    {
        public string ToText() => string.Create(CultureInfo.InvariantCulture,
            $"play churn, {Frames} frames ({Turns} turns, {CupEntries} cup entries, {Missed} missed, {Spawned} spawned, {Released} dormant released): {TotalBytesPerFrame:F1} B/frame = physics layer {LayerBytesPerFrame:F1} + Jitter2 {JitterBytesPerFrame:F1} + callbacks {CallbackBytesPerFrame:F1} + rest of frame {RestBytesPerFrame:F1}");

        public void WriteJson(StringBuilder sb) => sb.Append(CultureInfo.InvariantCulture,
            $"{{\"frames\":{Frames},\"turns\":{Turns},\"cupEntries\":{CupEntries},\"missed\":{Missed},\"spawned\":{Spawned},\"released\":{Released},\"totalBytesPerFrame\":{TotalBytesPerFrame:F1},\"layerBytesPerFrame\":{LayerBytesPerFrame:F1},\"jitterBytesPerFrame\":{JitterBytesPerFrame:F1},\"callbackBytesPerFrame\":{CallbackBytesPerFrame:F1},\"restBytesPerFrame\":{RestBytesPerFrame:F1}}}");
    }

    public static Result Measure()
    {
        using var rt = new GameRuntime();
        rt.Assets.Register("ball", new PhysicsMaterial(0.3f, 0f));
        rt.Assets.Register("block", new PhysicsMaterial(0.3f, 0f));
        var warm = Build(rt);
        for (int f = 0; f < Frames + 2; f++) rt.RunFixedFrame();
        foreach (var root in rt.Roots) root.Destroy();
        rt.RunFixedFrame();
        rt.RunFixedFrame();
        GC.KeepAlive(warm);

        var scene = Build(rt);
        // The first frames add every body and park the spawner's balls; that is level loading, not play.
        for (int f = 0; f < 2; f++) rt.RunFixedFrame();
        GC.Collect();
        var physics0 = rt.Physics.Allocations;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++) rt.RunFixedFrame();
        long total = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var physics = rt.Physics.Allocations.Since(physics0);
        double perFrame = Frames;
        long rest = total - physics.LayerBytes - physics.JitterBytes - physics.CallbackBytes;
        return new Result(Frames, total / perFrame, physics.LayerBytes / perFrame, physics.JitterBytes / perFrame,
            physics.CallbackBytes / perFrame, rest / perFrame, scene.Turner.Turns, scene.Cup.Entries, scene.Miss.Missed,
            scene.Spawner.Spawned, scene.Dormant.Releases);
    }

    private sealed record Scene(Turner Turner, Cup Cup, MissZone Miss, Spawner Spawner, ReleaseOnContact Dormant);

    private static Scene Build(GameRuntime rt)
    {
        Box(rt, "FloorLeft", new Vector3(-4.5f, -0.5f, 0), new Vector3(7, 1, 3), 0);
        Box(rt, "FloorRight", new Vector3(4.5f, -0.5f, 0), new Vector3(7, 1, 3), -4);
        var cup = Box(rt, "Cup", new Vector3(-6.5f, 0.5f, 0), new Vector3(2, 1, 2), 0, trigger: true).AddComponent<Cup>();
        var miss = Box(rt, "Miss", new Vector3(0, -6, 0), new Vector3(40, 2, 10), 0, trigger: true).AddComponent<MissZone>();
        var block = Box(rt, "Block", new Vector3(-2, 2.5f, 0), new Vector3(3, 0.4f, 1), 0);
        var turner = block.AddComponent<Turner>();
        var dormant = Ball(rt, "Dormant", new Vector3(-4.2f, 0.2f, 0));
        dormant.isKinematic = true;
        var release = dormant.SceneObject.AddComponent<ReleaseOnContact>();
        var spawner = rt.CreateObject("Spawner").AddComponent<Spawner>();
        spawner.Block = block;
        for (int i = 0; i < 24; i++)
        {
            var ball = Ball(rt, $"Ball{i}", new Vector3(-3 + 0.5f * (i % 6), 3f + 0.5f * (i / 6), 0));
            if (i >= 12) spawner.ToPark.Add(ball.SceneObject);
        }
        miss.Spawner = spawner;
        turner.Spawner = spawner;
        return new Scene(turner, cup, miss, spawner, release);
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

    private static RigidBody Ball(GameRuntime rt, string name, Vector3 position)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = position;
        var s = o.AddComponent<SphereCollider>();
        s.radius = Radius;
        s.material = "ball";
        var rb = o.AddComponent<RigidBody>();
        rb.lockPositionZ = rb.lockRotationX = rb.lockRotationY = true;
        return rb;
    }

    /// <summary>Turns its block by 90° about Z every two seconds (ease-out over 0.3 s), first making the balls
    /// resting near it its children, as the game's carrier does.</summary>
    private sealed class Turner : Component
    {
        public Spawner? Spawner;
        public int Turns;
        private Quaternion _start;
        private double _startTime = double.NaN;

        protected override void OnUpdate()
        {
            if (Clock.FrameCount % 120 == 30 && double.IsNaN(_startTime))
            {
                Spawner?.ParentNear(SceneObject);
                _start = Transform.Rotation;
                _startTime = Clock.Time;
                Turns++;
            }
            if (double.IsNaN(_startTime)) return;
            float s = Math.Clamp((float)((Clock.Time - _startTime) / 0.3), 0f, 1f);
            float e = 1 - (1 - s) * (1 - s);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e * MathF.PI / 2) * _start;
            if (s >= 1) _startTime = double.NaN;
        }
    }

    /// <summary>Grows every ball that enters by a fifth and lifts its locks, as the game's cups do.</summary>
    private sealed class Cup : Component, ITriggerHandler
    {
        public int Entries;

        public void OnTriggerEnter(Collider other)
        {
            if (other is not SphereCollider s) return;
            Entries++;
            s.radius = Radius * 1.2f;
            other.AttachedRigidBody?.UnlockAll();
        }
    }

    /// <summary>Destroys every other ball that falls in and parks the rest for the spawner.</summary>
    private sealed class MissZone : Component, ITriggerHandler
    {
        public Spawner? Spawner;
        public int Missed;

        public void OnTriggerEnter(Collider other)
        {
            if (other.AttachedRigidBody is null) return;
            var o = other.SceneObject;
            if (Missed++ % 2 == 0) o.Destroy();
            else Spawner?.Park(o);
        }
    }

    /// <summary>Every half second, drops a parked ball above the block (its body joins the world again).</summary>
    private sealed class Spawner : Component
    {
        public readonly Stack<SceneObject> Parked = new(32);
        public readonly List<SceneObject> ToPark = new(16);
        private readonly List<SceneObject> _balls = new(32);
        public SceneObject? Block;
        public int Spawned;

        public void Park(SceneObject ball)
        {
            ball.SetParent(null);
            ball.SetActive(false);
            Parked.Push(ball);
        }

        public void ParentNear(SceneObject block)
        {
            _balls.Clear();
            foreach (var root in Runtime.Roots) Collect(root);
            foreach (var b in _balls)
                if (Vector3.Distance(b.Transform.Position, block.Transform.Position) < 2f) b.SetParent(block);
        }

        private void Collect(SceneObject o)
        {
            if (o.Name.StartsWith("Ball", StringComparison.Ordinal) && o.ActiveInHierarchy) _balls.Add(o);
        }

        protected override void OnUpdate()
        {
            foreach (var o in ToPark) Park(o);
            ToPark.Clear();
            if (Clock.FrameCount % 30 != 0 || Parked.Count == 0 || Block is null) return;
            var ball = Parked.Pop();
            var rb = ball.GetComponent<RigidBody>()!;
            rb.lockPositionZ = rb.lockRotationX = rb.lockRotationY = true;
            ball.GetComponent<SphereCollider>()!.radius = Radius;
            ball.Transform.Position = Block.Transform.Position + new Vector3(0.6f * (Spawned % 3) - 0.6f, 1.5f, 0);
            ball.SetActive(true);
            Spawned++;
        }
    }
}
