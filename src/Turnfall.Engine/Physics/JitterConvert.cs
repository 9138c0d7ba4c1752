using System.Numerics;
using Jitter2.LinearMath;

namespace Turnfall.Engine.Physics;

/// <summary>
/// The only place in the engine that converts between Jitter2's math types and <c>System.Numerics</c>. Every other
/// file of the physics layer goes through these helpers, so a change of either library's layout is fixed here once.
/// </summary>
internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation matrix of <paramref name="q"/> in Jitter2's layout (for shape offsets).</summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
