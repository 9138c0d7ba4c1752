using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Scene;

namespace Tavos;

/// <summary>Tweens a transform's world (space 0) or local (space 1) rotation between two Euler angle sets.</summary>
public class TavoRotation : Tavo
{
    public int space = 1;
    public RotationType rotationType = RotationType.Euler;
    public Transform? target;
    public Vector3 startRotation;
    public Vector3 endRotation;

    public int Space { get => space; set => space = value; }

    public RotationType CurrentRotationType { get => rotationType; set => rotationType = value; }

    public Transform? Target => target;

    public Vector3 StartRotation { get => startRotation; set => startRotation = value; }

    public Vector3 EndRotation { get => endRotation; set => endRotation = value; }

    protected override void UpdateInternal(float t)
    {
        if (target is null) return;
        var q = Rotation(rotationType, startRotation, endRotation, t);
        if (space == TavoTargets.WorldSpace) target.Rotation = q;
        else target.LocalRotation = q;
    }

    internal static Quaternion Rotation(RotationType type, Vector3 a, Vector3 b, float t) =>
        type == RotationType.Euler ? EulerRotation(a, b, t) : DefaultRotation(a, b, t);

    /// <summary>Spherical interpolation of the angle vectors as 3D vectors (direction along the great arc, length
    /// linear), t clamped. A zero-length vector has no direction; the angles are then interpolated linearly.</summary>
    internal static Quaternion EulerRotation(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        Vector3 angles;
        if (la < 1e-6f || lb < 1e-6f) angles = Vector3.Lerp(a, b, t);
        else
        {
            var na = a / la;
            var nb = b / lb;
            float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
            float omega = MathF.Acos(dot);
            Vector3 dir;
            if (omega < 1e-5f) dir = Vector3.Normalize(Vector3.Lerp(na, nb, t));
            else
            {
                float s = MathF.Sin(omega);
                dir = na * (MathF.Sin((1 - t) * omega) / s) + nb * (MathF.Sin(t * omega) / s);
            }
            angles = dir * (la + (lb - la) * t);
        }
        return Quaternion.CreateFromYawPitchRoll(angles.Y * 0.017453292f, angles.X * 0.017453292f, angles.Z * 0.017453292f);
    }

    /// <summary>Linear interpolation of the two orientations' quaternions, t unclamped, normalised (shortest way).</summary>
    internal static Quaternion DefaultRotation(Vector3 a, Vector3 b, float t)
    {
        var qa = MathUtil.FromEulerDegrees(a);
        var qb = MathUtil.FromEulerDegrees(b);
        if (Quaternion.Dot(qa, qb) < 0) qb = Quaternion.Negate(qb);
        var q = new Quaternion(
            qa.X + (qb.X - qa.X) * t, qa.Y + (qb.Y - qa.Y) * t,
            qa.Z + (qb.Z - qa.Z) * t, qa.W + (qb.W - qa.W) * t);
        return Quaternion.Normalize(q);
    }
}
