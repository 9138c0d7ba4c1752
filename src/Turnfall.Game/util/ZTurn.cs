using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Game.Util;

/// <summary>
/// The state of one turn of a transform about its own z axis, kept by the one turning it and reused turn after turn
/// (a turn starts only once the previous one has ended), so that starting a turn allocates no closure. The angle
/// tween feeds <see cref="Apply"/> its progress from 0 to 1.
/// </summary>
public sealed class ZTurn
{
    private readonly Transform _transform;
    private Quaternion _start;
    private Quaternion _end;
    private float _radians;

    public ZTurn(Transform transform)
    {
        _transform = transform;
        Apply = ApplyProgress;
    }

    /// <summary>Sets the rotation for a progress (0 at the start, 1 at the end): the start turned by that share of
    /// the angle, and at 1 exactly the end rotation.</summary>
    public Action<float> Apply { get; }

    public Transform Transform => _transform;

    /// <summary>Begins a turn from <paramref name="start"/> by <paramref name="radians"/>, landing on
    /// <paramref name="end"/>.</summary>
    public void Begin(Quaternion start, float radians, Quaternion end)
    {
        _start = start;
        _radians = radians;
        _end = end;
    }

    private void ApplyProgress(float v) =>
        _transform.Rotation = v >= 1 ? _end : Quaternion.Normalize(_start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _radians * v));
}
