using System.Numerics;

namespace Turnfall.Engine.Particles;

/// <summary>One live particle, in world space. The drawer reads <see cref="Position"/>, <see cref="Color"/>,
/// <see cref="Size"/>, <see cref="Rotation"/> and <see cref="Axis"/>; the rest is simulation state.</summary>
public struct Particle
{
    /// <summary>Metres, world space.</summary>
    public Vector3 Position;

    /// <summary>Metres per second.</summary>
    public Vector3 Velocity;

    /// <summary>Colour at emission, and colour now (after fading over life).</summary>
    public Color StartColor;
    public Color Color;

    /// <summary>Edge length in metres at emission, and now.</summary>
    public float StartSize;
    public float Size;

    /// <summary>Seconds since emission, and seconds it lives.</summary>
    public float Age;
    public float Lifetime;

    /// <summary>Degrees; billboards turn in the view plane, confetti about <see cref="Axis"/>.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed;

    /// <summary>Unit axis confetti tumbles about.</summary>
    public Vector3 Axis;
}
