using System.Numerics;

namespace Turnfall.Engine.Particles;

/// <summary>A small seeded generator (SplitMix64) so every particle effect repeats exactly for one seed.</summary>
internal struct ParticleRandom
{
    private ulong _state;

    public ParticleRandom(ulong seed) => _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextULong() >> 40) * (1f / (1UL << 24));

    /// <summary>Uniform between the two ends, in either order.</summary>
    public float Range(float a, float b) => a + (b - a) * Next01();

    /// <summary>Uniform integer from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public int RangeInclusive(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min + 1));

    /// <summary>A uniformly distributed unit vector.</summary>
    public Vector3 OnUnitSphere()
    {
        float z = Range(-1, 1), phi = Range(0, 2 * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
