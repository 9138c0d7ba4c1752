using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Game.App;

namespace Turnfall.Game.Services;

/// <summary>
/// Shakes its object by a decaying trauma (0..1): every frame (per-frame hook, phase 6) its local position and rotation
/// become smooth gradient noise scaled by trauma ^ exponent, and the trauma falls by the recovery speed × the frame's
/// game time. At zero trauma the object rests exactly at its parent's origin with no rotation, so whatever is meant to
/// shake hangs below it. Game time: while the time scale is 0 the shake stands still. Without settings it does nothing.
/// </summary>
public sealed class ShakeableTransform : Component
{
    public ShakeableTransformSettings? settins;

    /// <summary>0..1; rises only through <see cref="UpdateStress"/>.</summary>
    public float trauma;

    /// <summary>Where this shaker reads the noise field, drawn in 0..1 when it is created.</summary>
    public float seed;

    /// <summary>Trauma ^ exponent: how strong the shake is this frame.</summary>
    public float ShakeStrength => ShakeStrengthOf(trauma, settins?.traumaExponent ?? 1);

    /// <summary>Trauma ^ exponent; no trauma is no shake, whatever the exponent (0^0 would shake for ever).</summary>
    public static float ShakeStrengthOf(float trauma, float exponent) => trauma > 0 ? MathF.Pow(trauma, exponent) : 0;

    public void UpdateStress(float stress) => trauma = Math.Clamp(trauma + stress, 0, 1);

    public void SetSettings(ShakeableTransformSettings shakeableTransformSettings) => settins = shakeableTransformSettings;

    protected override void OnCreate() => seed = GameRandom.Range(0f, 1f);

    protected override void OnUpdate()
    {
        if (settins is not { } s) return;
        float strength = ShakeStrengthOf(trauma, s.traumaExponent);
        double u = Clock.Time * s.frequency;
        Transform.LocalPosition = strength * new Vector3(
            s.maximumTranslationShake.X * Noise(0, u),
            s.maximumTranslationShake.Y * Noise(1, u),
            s.maximumTranslationShake.Z * Noise(2, u));
        Transform.LocalRotation = MathUtil.FromEulerDegrees(strength * new Vector3(
            s.maximumAngularShake.X * Noise(3, u),
            s.maximumAngularShake.Y * Noise(4, u),
            s.maximumAngularShake.Z * Noise(5, u)));
        trauma = Math.Clamp(trauma - s.recoverySpeed * Clock.DeltaTime, 0, 1);
    }

    private float Noise(int k, double u) => (float)(2 * GradientNoise.Default.Sample(seed + k, u) - 1);
}
