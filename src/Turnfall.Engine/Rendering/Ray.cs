using System.Numerics;

namespace Turnfall.Engine.Rendering;

/// <summary>A ray with an origin and a unit direction, in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
