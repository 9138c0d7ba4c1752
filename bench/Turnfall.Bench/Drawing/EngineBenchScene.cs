using System.Numerics;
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
        cam.Transform.Rotation = LookRotation(BenchScene.CameraTarget - BenchScene.CameraPosition);
        cam.AddComponent<Camera>().fieldOfView = BenchScene.FieldOfView;
    }

    /// <summary>A rotation whose −Z looks along <paramref name="forward"/> with +Y up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var m = Matrix4x4.CreateLookAt(Vector3.Zero, forward, Vector3.UnitY);
        Matrix4x4.Invert(m, out var world);
        return Quaternion.CreateFromRotationMatrix(world);
    }
}
