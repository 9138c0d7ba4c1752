using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Bench.Drawing;

/// <summary>The benchmark scene (<see cref="BenchScene"/>) built from engine components.</summary>
public static class EngineBenchScene
{
    public static void Build(GameRuntime runtime)
    {
        var cam = runtime.CreateObject("Main Camera");
        cam.Transform.Position = BenchScene.CameraPosition;
        cam.Transform.LookAt(BenchScene.CameraTarget);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = BenchScene.FieldOfView;
        camera.useGradient = false;

        var sun = runtime.CreateObject("Sun");
        sun.Transform.LookAt(BenchScene.LightDirection);
        sun.AddComponent<Light>();

        var blockMaterial = new Material("bench/block") { Color = ToColor(BenchScene.BlockColour) };
        var ballMaterials = BenchScene.BallColours.Select((c, i) => new Material($"bench/ball{i}") { Color = ToColor(c) }).ToArray();
        Add(runtime, "Floor", MeshKind.Plane, Vector3.Zero, Quaternion.Identity, new Material("bench/floor") { Color = ToColor(BenchScene.FloorColour) },
            r => r.size = new Vector3(30, 0, 30));
        int n = 0;
        foreach (var (p, angle) in BenchScene.Blocks())
            Add(runtime, $"Block{++n}", MeshKind.BevelledBox, p, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180), blockMaterial, r =>
            {
                r.size = BenchScene.BlockSize;
                r.bevel = BenchScene.Bevel;
            });
        n = 0;
        foreach (var p in BenchScene.Balls())
            Add(runtime, $"Ball{n + 1}", MeshKind.Sphere, p, Quaternion.Identity, ballMaterials[n++ % ballMaterials.Length], r =>
            {
                r.radius = BenchScene.BallRadius;
                r.segments = BenchScene.BallRings;
            });
    }

    private static void Add(GameRuntime runtime, string name, MeshKind kind, Vector3 position, Quaternion rotation, Material material, Action<MeshRenderer> setup)
    {
        var o = runtime.CreateObject(name);
        o.Transform.SetWorldPose(position, rotation);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.SharedMaterial = material;
        setup(r);
    }

    private static Color ToColor(Vector4 c) => new(c.X, c.Y, c.Z, c.W);
}
