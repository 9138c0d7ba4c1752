using System.Numerics;

namespace Turnfall.Game.Services;

/// <summary>How a <see cref="ShakeableTransform"/> shakes: the largest offsets, the noise speed and how trauma turns
/// into strength and fades.</summary>
public sealed class ShakeableTransformSettings
{
    /// <summary>Largest offset per axis, in local units (metres).</summary>
    public Vector3 maximumTranslationShake = Vector3.One;

    /// <summary>Largest rotation per axis, in degrees.</summary>
    public Vector3 maximumAngularShake = new(15, 15, 15);

    /// <summary>Noise coordinate advanced per second of game time.</summary>
    public float frequency = 25;

    /// <summary>Shake strength = trauma ^ exponent.</summary>
    public float traumaExponent = 1;

    /// <summary>Trauma lost per second of game time.</summary>
    public float recoverySpeed = 1;
}
