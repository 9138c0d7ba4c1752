using System.Numerics;

namespace Turnfall.Engine.Rendering;

/// <summary>The fields that decide a procedural mesh; equal keys share one <see cref="MeshData"/>.</summary>
public readonly record struct MeshKey(MeshKind Kind, Vector3 Size, float Radius, float Bevel, int BevelSegments, int Segments, float WallThickness, float Sweep = 0)
{
    /// <summary>Builds the mesh this key describes.</summary>
    public MeshData Build() => Kind switch
    {
        MeshKind.Sphere => MeshFactory.Sphere(Radius, Segments),
        MeshKind.Cylinder => MeshFactory.Cylinder(Radius, Size.Y, Segments),
        MeshKind.Cup => MeshFactory.Cup(Size, WallThickness, MathF.Min(Bevel, 0.03f)),
        MeshKind.Plane => MeshFactory.Plane(Size.X, Size.Z),
        MeshKind.TurnArrow => MeshFactory.TurnArrow(Radius, WallThickness, Sweep, Segments),
        _ => MeshFactory.BevelledBox(Size, Bevel, BevelSegments),
    };
}
